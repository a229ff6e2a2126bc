using BenchmarkDotNet.Running;

namespace Lumera.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (see README.md), the near-me polling run with
/// --nearme-poll, the services under load with --signin-rate and --service-load, the near-me read path
/// against a bare server with --nearme-read (the embedded services' memory while the user flies with --nearme-flight), both against one and two instances over PostgreSQL beside SQLite with
/// --instances-bench, the load model of users against nginx before instances over PostgreSQL with --front-load, the dataset manager with --manager, the Showcase frame against
/// bare raylib with --showcase-frames,
/// the warm start to the first frame against bare raylib with --start (both under a display), or the camera
/// picture's cost with --camera-picture (under a display), or datasets as scene objects with --dataset-bench,
/// or the whole program in "Main" with the large demo dataset coloured with --whole (under a display), "Main"'s frame with
/// pipes drawn below the ground beside the same pipes on it with --below-ground (under a display), and
/// the same "Main" headless in this process with --whole-headless (with --cache-entries N, over a disk cache of N entries),
/// or the headless frame at rest with 10,000 to 300,000 coloured, labelled points beside the bare per-frame work of the same content with --frame-at-rest,
/// or a storing frame at several sizes of the disk cache with --cache-index, or a user dataset's 500 m reload
/// moved beside built again with --reload-bench, or a dataset's build as it grows with --build-bench, or the import of 100,000 features from
/// GeoJSON and GeoPackage beside ogr2ogr with --import-bench, or an upload of a 100,000-feature GeoPackage
/// through the account API beside the import library alone with --upload-bench, or the region import beside
/// osmium and gdalwarp with --region-bench, or a 5 km offline area beside a bare HttpClient with --area-download.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains(NearMePollingBenchmark.Switch))
        {
            return await NearMePollingBenchmark.RunAsync(args);
        }

        if (args.Contains(ServiceLoadBenchmark.SignInSwitch) || args.Contains(ServiceLoadBenchmark.LoadSwitch))
        {
            return await ServiceLoadBenchmark.RunAsync(args);
        }

        if (args.Contains(AreaDownloadBenchmark.Switch))
        {
            return await AreaDownloadBenchmark.RunAsync(args);
        }

        if (args.Contains(NearMeReadBenchmark.Switch))
        {
            return await NearMeReadBenchmark.RunAsync(args);
        }

        if (args.Contains(NearMeFlightBenchmark.Switch))
        {
            return await NearMeFlightBenchmark.RunAsync(args);
        }

        if (args.Contains(InstancesBenchmark.Switch))
        {
            return await InstancesBenchmark.RunAsync(args);
        }

        if (args.Contains(FrontLoadBenchmark.Switch))
        {
            return await FrontLoadBenchmark.RunAsync(args);
        }

        if (args.Contains(DropImportBenchmark.Switch))
        {
            return await DropImportBenchmark.RunAsync(args);
        }

        if (args.Contains(DatasetManagerBenchmark.Switch))
        {
            return await DatasetManagerBenchmark.RunAsync(args);
        }

        if (args.Contains(FrameAtRestBenchmark.RunSwitch))
        {
            return FrameAtRestBenchmark.RunOne(args);
        }

        if (args.Contains(FrameAtRestBenchmark.Switch))
        {
            return FrameAtRestBenchmark.Run(args);
        }

        if (args.Contains(FrameBenchmark.RunSwitch))
        {
            return FrameBenchmark.RunOne(args);
        }

        if (args.Contains(FrameBenchmark.Switch))
        {
            return FrameBenchmark.Run(args);
        }

        if (args.Contains(DatasetBenchmark.WindowSwitch))
        {
            return DatasetBenchmark.RunWindow(args);
        }

        if (args.Contains(DatasetBenchmark.Switch))
        {
            return DatasetBenchmark.Run(args);
        }

        if (args.Contains(StartBenchmark.BareSwitch))
        {
            return StartBenchmark.RunBare(args);
        }

        if (args.Contains(StartBenchmark.Switch))
        {
            return StartBenchmark.Run(args);
        }

        if (args.Contains(BuildBenchmark.WindowSwitch))
        {
            return BuildBenchmark.RunWindow(args);
        }

        if (args.Contains(BuildBenchmark.Switch))
        {
            return BuildBenchmark.Run(args);
        }

        if (args.Contains(ReloadBenchmark.Switch))
        {
            return ReloadBenchmark.Run(args);
        }

        if (args.Contains(CacheIndexBenchmark.Switch))
        {
            return await CacheIndexBenchmark.RunAsync(args);
        }

        if (args.Contains(HeadlessMainBenchmark.Switch))
        {
            return await HeadlessMainBenchmark.RunAsync(args);
        }

        if (args.Contains(BelowGroundBenchmark.Switch))
        {
            return await BelowGroundBenchmark.RunAsync(args);
        }

        if (args.Contains(WholeProgramBenchmark.Switch))
        {
            return await WholeProgramBenchmark.RunAsync(args);
        }

        if (args.Contains(UploadBenchmark.Switch))
        {
            return await UploadBenchmark.RunAsync(args);
        }

        if (args.Contains(ImportBenchmark.OneSwitch))
        {
            return ImportBenchmark.RunOne(args);
        }

        if (args.Contains(ImportBenchmark.Switch))
        {
            return ImportBenchmark.Run(args);
        }

        if (args.Contains(RegionBenchmark.ImportSwitch))
        {
            return RegionBenchmark.RunImport(args);
        }

        if (args.Contains(RegionBenchmark.Switch))
        {
            return await RegionBenchmark.RunAsync(args);
        }

        if (args.Contains(CameraPictureBenchmark.Switch))
        {
            return CameraPictureBenchmark.Run(args);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
