using System.Globalization;
using System.Text.Json;

namespace Lumera.Engine;

/// <summary>Per-device string, int and float values, kept in memory and written to one JSON file when they change.</summary>
/// <remarks>
/// The file holds one member per key whose value names its kind: {"Key": {"float": 1.5}}.
/// It is written by temporary file, flush and rename, so a crash leaves either the old or the new
/// file. A missing file starts empty; a corrupt one starts empty, is logged and kept aside.
/// </remarks>
public sealed class StoredSettings
{
    private readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    private readonly string path;
    private readonly EngineLog log;
    private bool saveFailing;

    internal StoredSettings(string path, EngineLog log)
    {
        this.path = path;
        this.log = log;
        narrowFile();
        load();
    }

    private enum Kind
    {
        String,
        Int,
        Float,
    }

    /// <summary>True when a value changed since the last save.</summary>
    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var e) || e.Kind != Kind.String)
        {
            return defaultValue;
        }
        return e.Produce is null ? e.Text! : produce(key, e.Produce);
    }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        set(key, new Entry(Kind.String, value, 0, 0f));
    }

    /// <summary>Sets a string that <paramref name="produce"/> makes when it is first read or saved, so a value changed many times a frame is made once.</summary>
    /// <remarks>The function runs on the frame's thread and must not change the settings.</remarks>
    public void SetStringLater(string key, Func<string> produce)
    {
        ArgumentNullException.ThrowIfNull(produce);
        set(key, new Entry(Kind.String, null, 0, 0f, produce));
    }

    public void SetInt(string key, int value) => set(key, new Entry(Kind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => set(key, new Entry(Kind.Float, null, 0, value));

    public void Delete(string key)
    {
        if (values.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the settings now if they changed since the last save.</summary>
    public void Save()
    {
        if (!IsDirty)
        {
            return;
        }
        foreach (var (key, entry) in values.Where(v => v.Value.Produce is not null).ToArray())
        {
            produce(key, entry.Produce!);
        }
        try
        {
            DurableFile.Write(path, stream =>
            {
                using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                write(writer);
            });
            IsDirty = false;
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the end of every frame; said once, not every frame, until a save works.
            if (!saveFailing)
            {
                log.Warning($"Stored settings could not be written to {path}: {e.Message}");
            }
            saveFailing = true;
        }
    }

    private string produce(string key, Func<string> make)
    {
        var text = make() ?? throw new InvalidOperationException($"The value of \"{key}\" was made null.");
        // Made once: it stands as the stored value until the next change.
        values[key] = new Entry(Kind.String, text, 0, 0f);
        return text;
    }

    private void set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = entry;
        IsDirty = true;
    }

    private void write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        foreach (var (key, entry) in values)
        {
            writer.WriteStartObject(key);
            switch (entry.Kind)
            {
                case Kind.String:
                    writer.WriteString("string", entry.Text);
                    break;
                case Kind.Int:
                    writer.WriteNumber("int", entry.Int);
                    break;
                default:
                    // JSON has no NaN or infinity; those go as their names.
                    if (float.IsFinite(entry.Float))
                    {
                        writer.WriteNumber("float", entry.Float);
                    }
                    else
                    {
                        writer.WriteString("float", entry.Float.ToString(CultureInfo.InvariantCulture));
                    }
                    break;
            }
            writer.WriteEndObject();
        }
        writer.WriteEndObject();
    }

    // Written for its owner alone; a file an earlier run left wider is narrowed before anything is read from it.
    private void narrowFile()
    {
        try
        {
            OwnerOnly.Narrow(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Stored settings at {path} could not be made readable by their owner alone: {e.Message}");
        }
    }

    private void load()
    {
        if (!File.Exists(path))
        {
            log.Info($"No stored settings at {path}; starting empty.");
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var value = member.Value.EnumerateObject().Single();
                values[member.Name] = value.Name switch
                {
                    "string" => new Entry(Kind.String, value.Value.GetString() ?? throw new FormatException("null string"), 0, 0f),
                    "int" => new Entry(Kind.Int, null, value.Value.GetInt32(), 0f),
                    "float" => new Entry(Kind.Float, null, 0, readFloat(value.Value)),
                    _ => throw new FormatException($"unknown kind \"{value.Name}\""),
                };
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            values.Clear();
            var aside = path + ".corrupt";
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                // Keeping the damaged file is a courtesy; starting empty is what matters.
            }
            log.Warning($"Stored settings at {path} could not be read ({e.Message}); starting empty, the old file is kept as {aside}.");
        }
    }

    private static float readFloat(JsonElement value) =>
        value.ValueKind == JsonValueKind.String
            ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : value.GetSingle();

    private readonly record struct Entry(Kind Kind, string? Text, int Int, float Float, Func<string>? Produce = null);
}
