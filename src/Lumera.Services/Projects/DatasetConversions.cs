using System.IO.Compression;
using System.Threading.Channels;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Lumera.Services.Projects;

/// <summary>
/// Converts staged uploads on workers of their own, never on a request's thread: each ends as ready (its copy stored
/// and served from then on) or failed with the reason, and its files go.
/// </summary>
internal sealed class DatasetConversions : BackgroundService
{
    private readonly Channel<ConversionJob> jobs = Channel.CreateUnbounded<ConversionJob>(new UnboundedChannelOptions { SingleWriter = false });
    private readonly ProjectStore store;
    private readonly DatasetConverter converter;
    private readonly ILogger<DatasetConversions> logger;
    private readonly long maxBytes;
    private readonly Lock gate = new();
    private int running;
    private TaskCompletionSource idle = newIdle(completed: true);

    public DatasetConversions(ProjectStore store, DatasetConverter converter, ServiceSettings settings, ILogger<DatasetConversions> logger)
    {
        this.store = store;
        this.converter = converter;
        this.logger = logger;
        maxBytes = settings.UploadBytes;
    }

    /// <summary>Completes once no conversion waits or runs on this instance.</summary>
    public Task WhenIdle()
    {
        lock (gate)
        {
            return idle.Task;
        }
    }

    public void Enqueue(ConversionJob job)
    {
        lock (gate)
        {
            if (running++ == 0)
            {
                idle = newIdle(completed: false);
            }
        }
        if (!jobs.Writer.TryWrite(job))
        {
            ended(job);
        }
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // A few at once: a conversion is CPU-bound, and the requests must keep their share of the processors.
        var workers = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
        return Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(() => workAsync(stoppingToken), stoppingToken)));
    }

    private async Task workAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var job in jobs.Reader.ReadAllAsync(stoppingToken))
            {
                try
                {
                    convert(job, stoppingToken);
                }
                finally
                {
                    ended(job);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private void ended(ConversionJob job)
    {
        job.Upload.Discard();
        lock (gate)
        {
            if (--running == 0)
            {
                idle.TrySetResult();
            }
        }
    }

    private static TaskCompletionSource newIdle(bool completed)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (completed)
        {
            source.SetResult();
        }
        return source;
    }

    private void convert(ConversionJob job, CancellationToken stoppingToken)
    {
        try
        {
            var path = job.Upload.FilePath;
            if (Path.GetExtension(path) == ".zip")
            {
                path = unpack(path, Path.Combine(job.Upload.Folder, "unpacked"));
            }
            var converted = converter.Convert(path, stoppingToken);
            store.MarkReady(job.ProjectId, job.DatasetId, job.Upload.UploadId, converted.Document, converted.FeatureCount, converted.Stylesheet);
        }
        catch (DatasetConversionException e)
        {
            // The reason names the file as the user sent it, never where this machine kept it.
            store.MarkFailed(job.ProjectId, job.DatasetId, job.Upload.UploadId, e.Message.Replace(job.Upload.Folder + Path.DirectorySeparatorChar, "", StringComparison.Ordinal));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            store.MarkFailed(job.ProjectId, job.DatasetId, job.Upload.UploadId, "The services stopped during the conversion; upload the file again.");
        }
        catch (Exception e)
        {
            logger.LogError(e, "Converting an upload of dataset {Dataset} failed: {Message}", job.DatasetId, e.Message);
            store.MarkFailed(job.ProjectId, job.DatasetId, job.Upload.UploadId, "The file could not be converted.");
        }
    }

    /// <summary>Unpacks a checked zip under <paramref name="folder"/>, counting what it writes, and names the one file to read.</summary>
    private string unpack(string zipPath, string folder)
    {
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var candidates = new List<string>();
        long written = 0;
        using (var zip = ZipFile.OpenRead(zipPath))
        {
            foreach (var entry in zip.Entries)
            {
                var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
                if (!UploadReader.IsSafeEntry(entry.FullName) || !target.StartsWith(root, StringComparison.Ordinal))
                {
                    throw new DatasetConversionException($"The zip file holds an entry with an unsafe path: \"{entry.FullName}\".");
                }
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                using (var source = entry.Open())
                using (var file = File.Create(target))
                {
                    var buffer = new byte[81920];
                    int read;
                    while ((read = source.Read(buffer)) > 0)
                    {
                        written += read;
                        if (written > maxBytes)
                        {
                            throw new DatasetConversionException($"The zip file unpacks to more than {UploadReader.Megabytes(maxBytes)}.");
                        }
                        file.Write(buffer, 0, read);
                    }
                }
                var extension = Path.GetExtension(target).ToLowerInvariant();
                if (!entry.FullName.StartsWith("__MACOSX/", StringComparison.Ordinal) && (extension == ".shp" || (UploadReader.ReadableKinds.Contains(extension) && extension != ".zip")))
                {
                    candidates.Add(target);
                }
            }
        }
        return candidates.Count switch
        {
            1 => candidates[0],
            0 => throw new DatasetConversionException("The zip file holds no file that can be read (a Shapefile's .shp, GeoJSON, a GeoPackage, KML, GPX or CSV)."),
            _ => throw new DatasetConversionException("The zip file holds more than one dataset; upload them one at a time."),
        };
    }
}
