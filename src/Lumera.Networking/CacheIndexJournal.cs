using System.Buffers;
using System.Text.Json;

namespace Halcyonworks.Caching;

/// <summary>The disk caches' index on disk: a file of its own, one change a line, appended and flushed away from the frame's thread and compacted there.</summary>
/// <remarks>
/// A line is a JSON object: {"put": url, "path", "version", "expiration", "etag" (only for a text that came
/// with one), "size", "priority", "used"},
/// {"use": url, "used"}, {"remove": url, "path"}, {"priority": url, "path", "value"}. "used" counts the
/// index's uses, so entries stand in the order of their last use (a put is one) whatever order their files
/// were written in. Removes and priorities name the file they mean, so a change that reaches the file after
/// a later put of the same key with another file changes nothing. A crash may cut the last line short;
/// that line is dropped on reading. Compaction writes the live entries to a new file and
/// renames it over the old one, so a crash leaves the old file or the new one.
/// </remarks>
internal sealed class CacheIndexJournal
{
    // A file rewritten once its lines outnumber the live entries twice, and not for every few changes of a small index.
    private const int compactionSlack = 32;

    // A part of the file parsed on a thread of its own when the file is read.
    private const int bytesPerPart = 256 * 1024;

    private readonly string path;
    private readonly Lock gate = new();
    private readonly List<Change> queued = [];
    private readonly List<string> failures = [];

    // What the file says once the lines written so far are read back; touched by the drain alone.
    private readonly Dictionary<string, Entry> written;
    private long lines;
    private bool rewrite;
    private Task draining = Task.CompletedTask;
    private bool drainScheduled;
    private bool failing;

    private CacheIndexJournal(string path, Dictionary<string, Entry> written, long lines, bool rewrite)
    {
        this.path = path;
        this.written = written;
        this.lines = lines;
        this.rewrite = rewrite;
    }

    /// <summary>The file's entries as it was read or created, least recently used first; for the frame's thread before the first change.</summary>
    public IReadOnlyList<Entry> Entries => ordered(written);

    /// <summary>The same entries in no order, for a reader that orders them itself; for the frame's thread before the first change.</summary>
    public IReadOnlyCollection<Entry> Unordered => written.Values;

    /// <summary>Reads the index file; a missing one is empty.</summary>
    /// <exception cref="FormatException">A line other than a cut-short last one is not a change of this form.</exception>
    public static CacheIndexJournal Open(string path)
    {
        var replayed = new Dictionary<string, Entry>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return new CacheIndexJournal(path, replayed, 0, rewrite: false);
        }
        // An earlier run may have left it readable by all.
        OwnerOnly.Narrow(path);
        var bytes = File.ReadAllBytes(path);
        // A last line without its end was cut short by a crash; the file is then written afresh before anything is added.
        var whole = Array.LastIndexOf(bytes, (byte)'\n') + 1;
        var count = 0L;
        foreach (var changes in parseInParts(bytes, whole))
        {
            foreach (var change in changes)
            {
                apply(replayed, change);
            }
            count += changes.Length;
        }
        return new CacheIndexJournal(path, replayed, count, rewrite: whole < bytes.Length);
    }

    // Tens of thousands of lines are parsed in parts side by side, each part's lines in order, then applied in the file's order.
    private static Change[][] parseInParts(byte[] bytes, int length)
    {
        var parts = Math.Clamp(length / bytesPerPart, 1, Math.Max(1, Environment.ProcessorCount / 2));
        var bounds = new int[parts + 1];
        bounds[parts] = length;
        for (var i = 1; i < parts; i++)
        {
            bounds[i] = Math.Max(bounds[i - 1], Array.IndexOf(bytes, (byte)'\n', i * (length / parts)) + 1);
        }
        var parsed = new Change[parts][];
        try
        {
            Parallel.For(0, parts, part => parsed[part] = parseLines(bytes.AsSpan(bounds[part], bounds[part + 1] - bounds[part])));
        }
        catch (AggregateException e) when (e.InnerExceptions.All(inner => inner is FormatException))
        {
            throw e.InnerExceptions[0];
        }
        return parsed;
    }

    private static Change[] parseLines(ReadOnlySpan<byte> lines)
    {
        var changes = new List<Change>(lines.Length / 100);
        while (!lines.IsEmpty)
        {
            var end = lines.IndexOf((byte)'\n');
            changes.Add(parse(lines[..end]));
            lines = lines[(end + 1)..];
        }
        return [.. changes];
    }

    /// <summary>An empty index whose file is written afresh with its first change.</summary>
    public static CacheIndexJournal Empty(string path) => new(path, new(StringComparer.Ordinal), 0, rewrite: true);

    /// <summary>A new index file holding these entries, written at once, oldest use first.</summary>
    public static CacheIndexJournal Create(string path, IEnumerable<Entry> entries)
    {
        var journal = new CacheIndexJournal(path, entries.ToDictionary(entry => entry.Key, StringComparer.Ordinal), 0, rewrite: true);
        journal.compact();
        return journal;
    }

    /// <summary>Queues a change; it reaches the file soon, away from the caller's thread.</summary>
    public void Append(Change change)
    {
        lock (gate)
        {
            queued.Add(change);
            if (!drainScheduled)
            {
                drainScheduled = true;
                draining = Task.Run(drain);
            }
        }
    }

    /// <summary>Queues a change and waits until it and every change before it are on disk; false when the file could not be written.</summary>
    public bool AppendDurably(Change change)
    {
        Append(change);
        WaitIdle();
        lock (gate)
        {
            return !failing;
        }
    }

    /// <summary>Waits until every change queued so far is on disk or has failed.</summary>
    public void WaitIdle()
    {
        while (true)
        {
            Task pending;
            lock (gate)
            {
                if (!drainScheduled)
                {
                    return;
                }
                pending = draining;
            }
            pending.Wait();
        }
    }

    /// <summary>The messages of the writes that failed since the last call.</summary>
    public string[] TakeFailures()
    {
        lock (gate)
        {
            var taken = failures.ToArray();
            failures.Clear();
            return taken;
        }
    }

    private static void apply(Dictionary<string, Entry> entries, Change change)
    {
        switch (change.Kind)
        {
            case ChangeKind.Put:
                entries[change.Key] = change.Entry!;
                break;
            case ChangeKind.Use when entries.TryGetValue(change.Key, out var used):
                entries[change.Key] = used with { LastUse = Math.Max(used.LastUse, change.Value) };
                break;
            case ChangeKind.Remove when entries.TryGetValue(change.Key, out var removed) && removed.Path == change.Path:
                entries.Remove(change.Key);
                break;
            case ChangeKind.Priority when entries.TryGetValue(change.Key, out var kept) && kept.Path == change.Path:
                entries[change.Key] = kept with { Priority = (int)change.Value };
                break;
            case ChangeKind.Clear:
                entries.Clear();
                break;
        }
    }

    private static List<Entry> ordered(Dictionary<string, Entry> entries) => [.. entries.Values.OrderBy(entry => entry.LastUse)];

    private void drain()
    {
        while (true)
        {
            Change[] batch;
            lock (gate)
            {
                if (queued.Count == 0)
                {
                    drainScheduled = false;
                    return;
                }
                batch = [.. queued];
                queued.Clear();
            }
            foreach (var change in batch)
            {
                apply(written, change);
                rewrite |= change.Kind == ChangeKind.Clear;
            }
            try
            {
                if (rewrite || lines + batch.Length > (2 * written.Count) + compactionSlack)
                {
                    compact();
                }
                else
                {
                    appendLines(batch);
                }
                lock (gate)
                {
                    failing = false;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // What reached the file of this batch is unknown: the next write starts the file afresh.
                rewrite = true;
                lock (gate)
                {
                    failing = true;
                    failures.Add($"The cache index could not be written to {path}: {e.Message}");
                }
            }
        }
    }

    private void appendLines(Change[] batch)
    {
        var buffer = new ArrayBufferWriter<byte>();
        foreach (var change in batch)
        {
            writeLine(buffer, change);
        }
        // Opened for each batch, so that a file replaced behind the index's back is seen at once.
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            // Its URLs say what the user looked at, as the cached texts do.
            options.UnixCreateMode = OwnerOnly.FileMode;
        }
        using var appender = new FileStream(path, options);
        appender.Write(buffer.WrittenSpan);
        appender.Flush(flushToDisk: true);
        lines += batch.Length;
    }

    private void compact()
    {
        var inOrder = ordered(written);
        Lumera.Engine.DurableFile.Write(path, stream =>
        {
            var buffer = new ArrayBufferWriter<byte>();
            foreach (var entry in inOrder)
            {
                writeLine(buffer, Change.Put(entry));
            }
            stream.Write(buffer.WrittenSpan);
        });
        lines = inOrder.Count;
        rewrite = false;
    }

    private static void writeLine(ArrayBufferWriter<byte> buffer, Change change)
    {
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            switch (change.Kind)
            {
                case ChangeKind.Put:
                    var entry = change.Entry!;
                    writer.WriteString("put", entry.Key);
                    writer.WriteString("path", entry.Path);
                    writer.WriteString("version", entry.Version);
                    if (entry.Expiration is { } expiration)
                    {
                        writer.WriteString("expiration", expiration);
                    }
                    else
                    {
                        writer.WriteNull("expiration");
                    }
                    if (entry.ETag is not null)
                    {
                        writer.WriteString("etag", entry.ETag);
                    }
                    writer.WriteNumber("size", entry.Size);
                    writer.WriteNumber("priority", entry.Priority);
                    writer.WriteNumber("used", entry.LastUse);
                    break;
                case ChangeKind.Use:
                    writer.WriteString("use", change.Key);
                    writer.WriteNumber("used", change.Value);
                    break;
                case ChangeKind.Remove:
                    writer.WriteString("remove", change.Key);
                    writer.WriteString("path", change.Path);
                    break;
                case ChangeKind.Priority:
                    writer.WriteString("priority", change.Key);
                    writer.WriteString("path", change.Path);
                    writer.WriteNumber("value", change.Value);
                    break;
                case ChangeKind.Clear:
                    writer.WriteBoolean("clear", true);
                    break;
            }
            writer.WriteEndObject();
        }
        buffer.Write("\n"u8);
    }

    // Read member by member into a line's few fields rather than as a document: a game reads tens of thousands of lines at its first cache.
    private static Change parse(ReadOnlySpan<byte> line)
    {
        try
        {
            var reader = new Utf8JsonReader(line);
            var fields = new LineFields();
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new FormatException("A line of the cache index is not a JSON object.");
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var field = LineFields.FieldOf(ref reader);
                // A name of no field is only read for the message of a line that cannot be taken.
                var other = field == Field.Other ? reader.GetString() : null;
                reader.Read();
                fields.Set(field, other, ref reader);
            }
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                throw new FormatException("A line of the cache index does not end with its object.");
            }
            return fields.ToChange();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or OverflowException)
        {
            throw new FormatException($"A line of the cache index is unreadable: {e.Message}", e);
        }
    }

    /// <summary>The members of one line as read; a member of another name or kind is no field.</summary>
    private struct LineFields
    {
        private string? put;
        private string? use;
        private string? remove;
        private string? priorityOf;
        private string? path;
        private string? version;
        private string? etag;
        private DateTime? expiration;
        private bool expirationNull;
        private long? size;
        private long? priority;
        private long? used;
        private long? value;
        private bool clear;

        /// <summary>The field a member's name stands for, compared as its bytes: a name read as a string would cost every member of every line.</summary>
        public static Field FieldOf(ref Utf8JsonReader reader) =>
            reader.ValueTextEquals("put"u8) ? Field.Put
            : reader.ValueTextEquals("path"u8) ? Field.Path
            : reader.ValueTextEquals("version"u8) ? Field.Version
            : reader.ValueTextEquals("expiration"u8) ? Field.Expiration
            : reader.ValueTextEquals("size"u8) ? Field.Size
            : reader.ValueTextEquals("priority"u8) ? Field.Priority
            : reader.ValueTextEquals("used"u8) ? Field.Used
            : reader.ValueTextEquals("etag"u8) ? Field.ETag
            : reader.ValueTextEquals("use"u8) ? Field.Use
            : reader.ValueTextEquals("remove"u8) ? Field.Remove
            : reader.ValueTextEquals("value"u8) ? Field.Value
            : reader.ValueTextEquals("clear"u8) ? Field.Clear
            : Field.Other;

        public void Set(Field field, string? otherName, ref Utf8JsonReader reader)
        {
            switch (field, reader.TokenType)
            {
                case (Field.Put, JsonTokenType.String):
                    put = reader.GetString();
                    break;
                case (Field.Use, JsonTokenType.String):
                    use = reader.GetString();
                    break;
                case (Field.Remove, JsonTokenType.String):
                    remove = reader.GetString();
                    break;
                case (Field.Priority, JsonTokenType.String):
                    priorityOf = reader.GetString();
                    break;
                case (Field.Priority, JsonTokenType.Number):
                    priority = reader.GetInt64();
                    break;
                case (Field.Path, JsonTokenType.String):
                    path = reader.GetString();
                    break;
                case (Field.Version, JsonTokenType.String):
                    version = reader.GetString();
                    break;
                case (Field.ETag, JsonTokenType.String):
                    etag = reader.GetString();
                    break;
                case (Field.Expiration, JsonTokenType.String):
                    expiration = reader.TryGetDateTime(out var instant) ? instant : DateTime.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
                    break;
                case (Field.Expiration, JsonTokenType.Null):
                    expirationNull = true;
                    break;
                case (Field.Size, JsonTokenType.Number):
                    size = reader.GetInt64();
                    break;
                case (Field.Used, JsonTokenType.Number):
                    used = reader.GetInt64();
                    break;
                case (Field.Value, JsonTokenType.Number):
                    value = reader.GetInt64();
                    break;
                case (Field.Clear, JsonTokenType.True):
                    clear = true;
                    break;
                case (_, JsonTokenType.StartObject or JsonTokenType.StartArray):
                    throw new FormatException($"The member \"{otherName ?? field.ToString().ToLowerInvariant()}\" of a line of the cache index has no plain value.");
            }
        }

        public readonly Change ToChange()
        {
            if (put is not null)
            {
                return Change.Put(new Entry(
                    put,
                    DiskCache.PlainFileName(path),
                    required(version, "version"),
                    expirationNull ? null : CacheTimes.ToUtc(expiration ?? throw new FormatException("A line of the cache index has no \"expiration\" of its kind.")),
                    etag,
                    required(size, "size"),
                    checked((int)required(priority, "priority")),
                    required(used, "used")));
            }
            if (use is not null)
            {
                return Change.Use(use, required(used, "used"));
            }
            if (remove is not null)
            {
                return Change.Remove(remove, required(path, "path"));
            }
            if (priorityOf is not null)
            {
                return Change.PriorityOf(priorityOf, required(path, "path"), checked((int)required(value, "value")));
            }
            return clear ? Change.Clear : throw new FormatException("A line of the cache index is no change it knows.");
        }

        private static T required<T>(T? field, string name)
            where T : class => field ?? throw new FormatException($"A line of the cache index has no \"{name}\" of its kind.");

        private static long required(long? field, string name) => field ?? throw new FormatException($"A line of the cache index has no whole number \"{name}\".");
    }

    /// <summary>The members a line may have; <see cref="Other"/> for any other name.</summary>
    internal enum Field
    {
        Other,
        Put,
        Use,
        Remove,
        Priority,
        Path,
        Version,
        ETag,
        Expiration,
        Size,
        Used,
        Value,
        Clear,
    }

    /// <summary>One entry as the file holds it.</summary>
    internal sealed record Entry(string Key, string Path, string Version, DateTime? Expiration, string? ETag, long Size, int Priority, long LastUse);

    internal enum ChangeKind
    {
        Put,
        Use,
        Remove,
        Priority,
        Clear,
    }

    /// <summary>One line of the file; <paramref name="Value"/> is a use's count or a priority.</summary>
    internal readonly record struct Change(ChangeKind Kind, string Key, string? Path, Entry? Entry, long Value)
    {
        public static Change Clear => new(ChangeKind.Clear, string.Empty, null, null, 0);

        public static Change Put(Entry entry) => new(ChangeKind.Put, entry.Key, entry.Path, entry, 0);

        public static Change Use(string key, long lastUse) => new(ChangeKind.Use, key, null, null, lastUse);

        public static Change Remove(string key, string path) => new(ChangeKind.Remove, key, path, null, 0);

        public static Change PriorityOf(string key, string path, int priority) => new(ChangeKind.Priority, key, path, null, priority);
    }
}
