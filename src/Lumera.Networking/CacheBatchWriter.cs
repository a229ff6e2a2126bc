using System.Text;

namespace Halcyonworks.Caching;

/// <summary>Writes the files of texts that can be fetched again away from the callers' threads, several side by side, and hands on each batch once its files are flushed.</summary>
/// <remarks>
/// The caller only queues its text, so a transfer's worker goes on to the next transfer at once. The texts queued while a
/// batch is written make the next batch; a batch's files are flushed side by side, so the disk takes their flushes
/// together. Until its file is on disk no entry names it: a crash loses the text, never the index's word that a file holds a whole text.
/// </remarks>
internal sealed class CacheBatchWriter
{
    private const int filesAtOnce = 4;

    private readonly Lock gate = new();
    private readonly Action<IReadOnlyList<Written>> flushed;
    private List<(Written Write, string Text)> queued = [];
    private Task writing = Task.CompletedTask;
    private bool writeScheduled;

    /// <summary>A writer that hands each batch to <paramref name="flushed"/> on the writing thread, the writes that failed with them.</summary>
    public CacheBatchWriter(Action<IReadOnlyList<Written>> flushed)
    {
        this.flushed = flushed;
    }

    /// <summary>Queues the text for a new file; safe from any thread.</summary>
    public void Write(Written write, string text)
    {
        lock (gate)
        {
            queued.Add((write, text));
            if (!writeScheduled)
            {
                writeScheduled = true;
                writing = Task.Run(writeAll);
            }
        }
    }

    /// <summary>Waits until every text queued so far is on disk and handed on, or has failed.</summary>
    public void WaitIdle()
    {
        while (true)
        {
            Task pending;
            lock (gate)
            {
                if (!writeScheduled)
                {
                    return;
                }
                pending = writing;
            }
            pending.Wait();
        }
    }

    private void writeAll()
    {
        while (true)
        {
            List<(Written Write, string Text)> batch;
            lock (gate)
            {
                if (queued.Count == 0)
                {
                    writeScheduled = false;
                    return;
                }
                batch = queued;
                queued = [];
            }
            // All of the batch's files first, then their flushes side by side: the disk takes the batch's data together.
            var files = batch.Select(queuedWrite => writeFile(queuedWrite.Write, queuedWrite.Text)).ToArray();
            Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = filesAtOnce }, i =>
            {
                if (files[i] is not { } file)
                {
                    return;
                }
                try
                {
                    file.Flush(flushToDisk: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    file.Dispose();
                    fail(batch[i].Write, e.Message);
                }
                finally
                {
                    file.Dispose();
                }
            });
            flushed([.. batch.Select(queuedWrite => queuedWrite.Write)]);
        }
    }

    // The file written as far as the system's buffers, left open for its flush; null when it could not be.
    private static FileStream? writeFile(Written write, string text)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnly.FileMode;
        }
        FileStream? file = null;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            write.Entry = write.Entry with { Size = bytes.Length };
            file = new FileStream(write.FilePath, options);
            file.Write(bytes);
            file.Flush();
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file?.Dispose();
            fail(write, e.Message);
            return null;
        }
    }

    private static void fail(Written write, string message)
    {
        write.Failure = message;
        try
        {
            File.Delete(write.FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file left behind holds no entry's text; a clear takes it.
        }
    }

    /// <summary>One text's file and the entry that names it once the file is on disk.</summary>
    internal sealed class Written
    {
        public required DiskCache Cache;
        public required string FilePath;
        public required CacheIndexJournal.Entry Entry;

        /// <summary>The index's clearing count when the text was written: a text written before a clear is not taken after it.</summary>
        public required long Clears;

        /// <summary>Runs on the frame's thread once the entry stands in the index with the bytes stored, or with null when it could not be stored.</summary>
        public Action<long?>? OnStored;

        /// <summary>Why the file could not be written or flushed; null while nothing failed.</summary>
        public string? Failure;
    }
}
