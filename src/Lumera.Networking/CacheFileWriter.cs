using System.Text;
using Lumera.Engine;

namespace Halcyonworks.Caching;

/// <summary>Writes the disk caches' files of one game durably, away from the frame's thread: each file one write at a time, different files side by side.</summary>
/// <remarks>
/// A flush to disk costs up to milliseconds, and a frame may store many entries: the frame goes on while
/// the files are written, and the disk takes the flushes of several files together. Until its write is
/// done a file's text is answered from here; a later text for a file whose write has not started replaces
/// the earlier one, so a file stored every frame costs one write at a time, not a growing queue.
/// </remarks>
internal sealed class CacheFileWriter
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, PendingWrite> pending = new(StringComparer.Ordinal);
    private readonly List<FailedWrite> failures = [];
    private readonly HashSet<Task> deletes = [];
    private readonly Action<CacheIndexJournal.Entry> stored;

    /// <summary>A writer that hands each entry whose file is on disk to <paramref name="stored"/>, on the writing thread.</summary>
    public CacheFileWriter(Action<CacheIndexJournal.Entry> stored)
    {
        this.stored = stored;
    }

    /// <summary>Writes the text to the file on this thread, by temporary file, flush to disk and rename, so the file always holds some whole text.</summary>
    public static void WriteNow(string path, string text) =>
        DurableFile.Write(path, stream => stream.Write(Encoding.UTF8.GetBytes(text)));

    /// <summary>Queues the text to be written to the file of the entry.</summary>
    public void Write(CacheIndexJournal.Entry entry, string path, string text)
    {
        lock (gate)
        {
            if (pending.TryGetValue(path, out var earlier) && !earlier.started)
            {
                earlier.entry = entry;
                earlier.text = text;
                return;
            }
            // A file's next write follows the one under way.
            var before = earlier?.done ?? Task.CompletedTask;
            var next = new PendingWrite { entry = entry, text = text };
            pending[path] = next;
            next.done = before.ContinueWith(_ => write(path), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Deletes the file once its queued writes are done, after <paramref name="beforeDelete"/> has run.</summary>
    public void Delete(string path, Action beforeDelete)
    {
        lock (gate)
        {
            var before = pending.TryGetValue(path, out var write) ? write.done : Task.CompletedTask;
            Task? deleting = null;
            deleting = before.ContinueWith(
                _ =>
                {
                    try
                    {
                        beforeDelete();
                        File.Delete(path);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        // A file left behind holds no entry's text; a clear takes it.
                    }
                    finally
                    {
                        lock (gate)
                        {
                            deletes.Remove(deleting!);
                        }
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
            deletes.Add(deleting);
        }
    }

    /// <summary>The text last queued for the file, while its entry is not yet stored; the entry is then stored as <paramref name="entry"/> says now.</summary>
    /// <remarks>A use or a priority of an entry whose put has not reached the index would otherwise be lost.</remarks>
    public bool TryRestamp(string path, CacheIndexJournal.Entry entry, out string text)
    {
        lock (gate)
        {
            if (pending.TryGetValue(path, out var write))
            {
                write.entry = entry;
                text = write.text;
                return true;
            }
        }
        text = string.Empty;
        return false;
    }

    /// <summary>True while a text for the file is not yet on disk.</summary>
    public bool IsPending(string path)
    {
        lock (gate)
        {
            return pending.ContainsKey(path);
        }
    }

    /// <summary>Waits until every queued write is on disk or has failed.</summary>
    public void WaitIdle()
    {
        Task[] all;
        lock (gate)
        {
            all = [.. pending.Values.Select(write => write.done), .. deletes];
        }
        Task.WaitAll(all);
    }

    /// <summary>The writes that failed since the last call, oldest first.</summary>
    public FailedWrite[] TakeFailures()
    {
        lock (gate)
        {
            var taken = failures.ToArray();
            failures.Clear();
            return taken;
        }
    }

    private void write(string path)
    {
        PendingWrite write;
        lock (gate)
        {
            write = pending[path];
            write.started = true;
        }
        try
        {
            WriteNow(path, write.text);
            lock (gate)
            {
                // Under the lock: a restamp comes before this and is stored, or after it and finds no write.
                stored(write.entry);
                done(path, write);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
            {
                failures.Add(new FailedWrite(write.entry.Key, path, e.Message));
                done(path, write);
            }
        }
    }

    private void done(string path, PendingWrite write)
    {
        // A text queued meanwhile has its own write coming.
        if (pending.TryGetValue(path, out var current) && current == write)
        {
            pending.Remove(path);
        }
    }

    /// <summary>A queued write that did not reach the disk.</summary>
    internal sealed record FailedWrite(string Key, string Path, string Message);

    private sealed class PendingWrite
    {
        public required CacheIndexJournal.Entry entry;
        public required string text;
        public bool started;

        // Its write, which follows the file's earlier one; set before the write can look for it.
        public Task done = Task.CompletedTask;
    }
}
