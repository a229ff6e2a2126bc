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
    private readonly UploadSlots slots;
    private readonly ILogger<DatasetConversions> logger;
    private readonly Lock gate = new();
    private int running;
    private TaskCompletionSource idle = newIdle(completed: true);

    public DatasetConversions(ProjectStore store, DatasetConverter converter, UploadSlots slots, ILogger<DatasetConversions> logger)
    {
        this.store = store;
        this.converter = converter;
        this.slots = slots;
        this.logger = logger;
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

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        store.FailInterrupted();
        return base.StartAsync(cancellationToken);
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

    /// <summary>A layer's dataset name: the upload's and the layer's, with what a name may not hold left out, cut to the longest name.</summary>
    private static string layerName(string upload, string layer)
    {
        var name = $"{upload} – {new string(layer.Where(c => !ProjectService.IsDisguising(c)).ToArray()).Trim()}";
        return name.Length <= ProjectService.MaxName ? name : name[..ProjectService.MaxName];
    }

    private void ended(ConversionJob job)
    {
        job.Upload.Discard();
        slots.Release(job.UserId);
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
            var layers = converter.Convert(job.Upload.FilePath, stoppingToken);
            if (job.Replacing && layers.Count > 1)
            {
                throw new DatasetConversionException($"{Path.GetFileName(job.Upload.FilePath)} holds {layers.Count} layers; a dataset is replaced by a file of one layer.");
            }
            // A file of several layers becomes a dataset for each; the first fills the dataset the upload made.
            var first = layers[0];
            var named = layers.Count > 1;
            if (store.MarkReady(job.ProjectId, job.DatasetId, job.Upload.UploadId, first.Document, first.FeatureCount, first.Stylesheet, named ? layerName(job.Name, first.Name) : null))
            {
                foreach (var layer in layers.Skip(1))
                {
                    store.AddReady(job.ProjectId, layerName(job.Name, layer.Name), layer.Document, layer.FeatureCount, layer.Stylesheet);
                }
            }
        }
        catch (DatasetConversionException e)
        {
            // The reason names the file as the user sent it, never where this machine kept it.
            store.MarkFailed(job.ProjectId, job.DatasetId, job.Upload.UploadId, e.Message.Replace(job.Upload.Folder + Path.DirectorySeparatorChar, "", StringComparison.Ordinal));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            store.MarkFailed(job.ProjectId, job.DatasetId, job.Upload.UploadId, ProjectStore.InterruptedReason);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Converting an upload of dataset {Dataset} failed: {Message}", job.DatasetId, e.Message);
            store.MarkFailed(job.ProjectId, job.DatasetId, job.Upload.UploadId, "The file could not be converted.");
        }
    }
}
