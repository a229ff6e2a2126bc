using BenchmarkDotNet.Running;

namespace Lumera.Bench;

/// <summary>
/// Runs the benchmarks named on the command line (see README.md), the near-me polling run with
/// --nearme-poll, the Showcase frame against bare raylib with --showcase-frames, or the warm start to the first frame
/// against bare raylib with --start (both under a display), or datasets as scene objects with --dataset-bench.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        if (args.Contains(NearMePollingBenchmark.Switch))
        {
            return await NearMePollingBenchmark.RunAsync(args);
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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
