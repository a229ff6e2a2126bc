using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Lumera.Data;

/// <summary>Reads the record documents in one forward pass of a UTF-8 JSON reader.</summary>
/// <remarks>
/// Keys are the field names, compared exactly; unknown keys are skipped; a missing key keeps the
/// constructor's value and null sets null. A null entry inside an array is refused: nothing
/// downstream could use it. Nesting is bounded by the reader's depth limit, and every failure
/// surfaces as a <see cref="RecordFormatException"/>.
/// </remarks>
internal sealed class RecordReader
{
    // Attribute keys, style names and short values repeat across features: one string each per document.
    private const int pooledLength = 64;
    private const int poolLimit = 4096;

    private static readonly JsonReaderOptions options = new() { MaxDepth = 64 };

    // The small records, field by field: a string field reads its key's text, null included.
    private static readonly FieldTable<UserProfile> profileFields = new(
        FieldTable<UserProfile>.Text("id", (p, v) => p.id = v),
        FieldTable<UserProfile>.Text("firstname", (p, v) => p.firstname = v),
        FieldTable<UserProfile>.Text("middlename", (p, v) => p.middlename = v),
        FieldTable<UserProfile>.Text("lastname", (p, v) => p.lastname = v),
        FieldTable<UserProfile>.Text("gender", (p, v) => p.gender = v),
        FieldTable<UserProfile>.Text("birthday", (p, v) => p.birthday = v),
        FieldTable<UserProfile>.Text("phone", (p, v) => p.phone = v),
        FieldTable<UserProfile>.Text("photo", (p, v) => p.photo = v),
        FieldTable<UserProfile>.Text("email", (p, v) => p.email = v),
        FieldTable<UserProfile>.Text("location", (p, v) => p.location = v),
        new("address", static (self, ref r, p) => p.address = readAddress(self, ref r)),
        new("status", static (_, ref r, p) => p.status = readInt(ref r, "status")),
        FieldTable<UserProfile>.Text("created_at", (p, v) => p.created_at = v),
        FieldTable<UserProfile>.Text("updated_at", (p, v) => p.updated_at = v));

    private static readonly FieldTable<Address> addressFields = new(
        FieldTable<Address>.Text("street", (a, v) => a.street = v),
        FieldTable<Address>.Text("unit", (a, v) => a.unit = v),
        FieldTable<Address>.Text("city", (a, v) => a.city = v),
        FieldTable<Address>.Text("state", (a, v) => a.state = v),
        FieldTable<Address>.Text("zipcode", (a, v) => a.zipcode = v));

    private static readonly FieldTable<DatasetMetadata> datasetEntryFields = new(
        FieldTable<DatasetMetadata>.Text("id", (m, v) => m.id = v),
        FieldTable<DatasetMetadata>.Text("lastUpdated", (m, v) => m.lastUpdated = v),
        FieldTable<DatasetMetadata>.Text("name", (m, v) => m.name = v),
        FieldTable<DatasetMetadata>.Text("url", (m, v) => m.url = v));

    private static readonly FieldTable<Project> projectFields = new(
        FieldTable<Project>.Text("id", (p, v) => p.id = v),
        FieldTable<Project>.Text("name", (p, v) => p.name = v),
        new("datasets", static (self, ref r, p) => p.datasets = readArray(self, ref r, "datasets", [], static (s, ref r) => datasetEntryFields.Read(s, ref r, "A dataset entry"))));

    // Scratch lists, one per nesting level that collects an array; each is emptied into an exact-size array.
    private readonly List<float> numbers = new(4);
    private readonly List<float[]> coordinates = [];
    private readonly List<float[][]> rings = [];
    private readonly List<float[][][]> polygons = [];
    private readonly List<Attribute> attributes = [];
    private readonly List<int> indices = [];

    private readonly Utf8TextPool pool = new(poolLimit);

    private RecordReader()
    {
    }

    internal delegate T ReadValue<T>(RecordReader self, ref Utf8JsonReader reader);

    /// <exception cref="RecordFormatException">The text is not a document of the kind <paramref name="read"/> expects.</exception>
    public static T Parse<T>(string text, ReadValue<T> read)
    {
        ArgumentNullException.ThrowIfNull(text);
        var length = Encoding.UTF8.GetByteCount(text);
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var written = Encoding.UTF8.GetBytes(text, buffer);
            return Parse(buffer.AsSpan(0, written), read);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <exception cref="RecordFormatException">The UTF-8 text is not a document of the kind <paramref name="read"/> expects.</exception>
    public static T Parse<T>(ReadOnlySpan<byte> utf8, ReadValue<T> read)
    {
        // A text saved by an editor may start with a byte order mark; it is no part of the document.
        if (utf8.StartsWith("\uFEFF"u8))
        {
            utf8 = utf8[3..];
        }
        using var pause = new CollectionPause(utf8.Length);
        try
        {
            var reader = new Utf8JsonReader(utf8, options);
            if (!reader.Read())
            {
                throw new RecordFormatException("The document is empty.");
            }
            var value = read(new RecordReader(), ref reader);
            // Makes the reader check that nothing but white space follows the value.
            reader.Read();
            return value;
        }
        catch (RecordFormatException)
        {
            throw;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Invalid UTF-8 or escapes surface from the reader as one of the latter two.
            throw new RecordFormatException(e.Message, e);
        }
    }

    public static Dataset ReadDataset(RecordReader self, ref Utf8JsonReader r)
    {
        expectObject(ref r, "A dataset");
        var dataset = new Dataset();
        while (nextProperty(ref r))
        {
            if (r.ValueTextEquals("id"u8))
            {
                dataset.id = readString(ref r, "id");
            }
            else if (r.ValueTextEquals("name"u8))
            {
                dataset.name = readString(ref r, "name");
            }
            else if (r.ValueTextEquals("url"u8))
            {
                dataset.url = readString(ref r, "url");
            }
            else if (r.ValueTextEquals("s2"u8))
            {
                dataset.s2 = readArray(self, ref r, "s2", [], static (_, ref r) => readStringHere(ref r, "An S2 token"))!;
            }
            else if (r.ValueTextEquals("lines"u8))
            {
                dataset.lines = readArray(self, ref r, "lines", [], static (s, ref r) => s.readLine(ref r))!;
            }
            else if (r.ValueTextEquals("points"u8))
            {
                dataset.points = readArray(self, ref r, "points", [], static (s, ref r) => s.readPoint(ref r))!;
            }
            else if (r.ValueTextEquals("shapes"u8))
            {
                dataset.shapes = readArray(self, ref r, "shapes", [], static (s, ref r) => s.readShape(ref r))!;
            }
            else
            {
                r.Skip();
            }
        }
        dataset.OnAfterRead();
        return dataset;
    }

    public static UserProfile ReadUserProfile(RecordReader self, ref Utf8JsonReader r) => profileFields.Read(self, ref r, "A user profile");

    public static UserInfo ReadUserInfo(RecordReader self, ref Utf8JsonReader r) =>
        new() { projects = readArrayHere(self, ref r, "The project list", [], static (s, ref r) => readProject(s, ref r)) };

    public static StylesheetCollection ReadStylesheets(RecordReader self, ref Utf8JsonReader r)
    {
        expectObject(ref r, "A stylesheet collection");
        var sheets = new Dictionary<string, Dictionary<string, Style>>(StringComparer.Ordinal);
        while (nextProperty(ref r))
        {
            var sheetName = r.GetString()!;
            read(ref r);
            // A null sheet or style counts as absent, so the others keep their colours.
            if (r.TokenType == JsonTokenType.Null)
            {
                continue;
            }
            expectObject(ref r, $"The stylesheet \"{sheetName}\"");
            var sheet = new Dictionary<string, Style>(StringComparer.Ordinal);
            while (nextProperty(ref r))
            {
                var styleName = r.GetString()!;
                read(ref r);
                if (r.TokenType == JsonTokenType.Null)
                {
                    continue;
                }
                sheet[styleName] = readStyle(ref r, $"The style \"{styleName}\" of \"{sheetName}\"");
            }
            sheets[sheetName] = sheet;
        }
        return new StylesheetCollection(sheets);
    }

    private static Project readProject(RecordReader self, ref Utf8JsonReader r) => projectFields.Read(self, ref r, "A project");

    private static Address? readAddress(RecordReader self, ref Utf8JsonReader r)
    {
        read(ref r);
        return r.TokenType == JsonTokenType.Null ? null : addressFields.Read(self, ref r, "address");
    }

    private static Style readStyle(ref Utf8JsonReader r, string what)
    {
        expectObject(ref r, what);
        var style = new Style();
        while (nextProperty(ref r))
        {
            if (r.ValueTextEquals("color"u8))
            {
                style.color = readString(ref r, "color");
            }
            else
            {
                r.Skip();
            }
        }
        return style;
    }

    private Line readLine(ref Utf8JsonReader r)
    {
        expectObject(ref r, "A line");
        var line = new Line();
        while (nextProperty(ref r))
        {
            if (r.ValueTextEquals("points"u8))
            {
                line.points = readArray(this, ref r, "points", coordinates, static (s, ref r) => s.readCoordinate(ref r))!;
            }
            else if (!readGeometryField(ref r, line))
            {
                r.Skip();
            }
        }
        line.OnAfterRead();
        return line;
    }

    private Point readPoint(ref Utf8JsonReader r)
    {
        expectObject(ref r, "A point");
        var point = new Point();
        while (nextProperty(ref r))
        {
            if (r.ValueTextEquals("point"u8))
            {
                read(ref r);
                point.point = r.TokenType == JsonTokenType.Null ? null : readCoordinate(ref r);
            }
            else if (!readGeometryField(ref r, point))
            {
                r.Skip();
            }
        }
        point.OnAfterRead();
        return point;
    }

    private Shape readShape(ref Utf8JsonReader r)
    {
        expectObject(ref r, "A shape");
        var shape = new Shape();
        while (nextProperty(ref r))
        {
            if (r.ValueTextEquals("points"u8))
            {
                shape.points = readArray(this, ref r, "points", polygons, static (s, ref r) => s.readPolygon(ref r))!;
            }
            else if (r.ValueTextEquals("vertices"u8))
            {
                shape.vertices = readArray(this, ref r, "vertices", coordinates, static (s, ref r) => s.readCoordinate(ref r))!;
            }
            else if (r.ValueTextEquals("indices"u8))
            {
                shape.indices = readIndices(ref r, indices)!;
            }
            else if (!readGeometryField(ref r, shape))
            {
                r.Skip();
            }
        }
        shape.OnAfterRead();
        return shape;
    }

    private float[][][] readPolygon(ref Utf8JsonReader r) =>
        readArrayHere(this, ref r, "A polygon", rings, static (s, ref r) =>
            readArrayHere(s, ref r, "A ring", s.coordinates, static (s, ref r) => s.readCoordinate(ref r)));

    /// <summary>Reads a field that every geometry has; false when the property is not one of them.</summary>
    private bool readGeometryField(ref Utf8JsonReader r, Geometry geometry)
    {
        if (r.ValueTextEquals("id"u8))
        {
            geometry.id = readString(ref r, "id");
        }
        else if (r.ValueTextEquals("name"u8))
        {
            geometry.name = readString(ref r, "name");
        }
        else if (r.ValueTextEquals("type"u8))
        {
            geometry.type = readPooledString(ref r, "type");
        }
        else if (r.ValueTextEquals("attributes"u8))
        {
            geometry.attributes = readArray(this, ref r, "attributes", attributes, static (s, ref r) => readAttribute(s, ref r))!;
        }
        else
        {
            return false;
        }
        return true;
    }

    private static Attribute readAttribute(RecordReader self, ref Utf8JsonReader r)
    {
        expectObject(ref r, "An attribute");
        var attribute = new Attribute();
        while (nextProperty(ref r))
        {
            if (r.ValueTextEquals("key"u8))
            {
                attribute.key = self.readPooledString(ref r, "key");
            }
            else if (r.ValueTextEquals("value"u8))
            {
                attribute.value = self.readPooledString(ref r, "value");
            }
            else
            {
                r.Skip();
            }
        }
        return attribute;
    }

    private float[] readCoordinate(ref Utf8JsonReader r)
    {
        if (r.TokenType != JsonTokenType.StartArray)
        {
            throw wrongType(ref r, "A coordinate", "an array of numbers");
        }
        numbers.Clear();
        while (true)
        {
            read(ref r);
            if (r.TokenType == JsonTokenType.EndArray)
            {
                return [.. numbers];
            }
            if (r.TokenType != JsonTokenType.Number)
            {
                throw wrongType(ref r, "A coordinate", "an array of numbers");
            }
            if (!CoordinateNumber.TryParse(r.ValueSpan, out var value) && (!r.TryGetSingle(out value) || !float.IsFinite(value)))
            {
                throw new RecordFormatException($"A coordinate number is out of range (at byte {r.TokenStartIndex}).");
            }
            numbers.Add(value);
        }
    }

    private static int[]? readIndices(ref Utf8JsonReader r, List<int> indices)
    {
        read(ref r);
        if (r.TokenType == JsonTokenType.Null)
        {
            return null;
        }
        if (r.TokenType != JsonTokenType.StartArray)
        {
            throw wrongType(ref r, "indices", "an array of integers");
        }
        indices.Clear();
        while (true)
        {
            read(ref r);
            if (r.TokenType == JsonTokenType.EndArray)
            {
                return [.. indices];
            }
            indices.Add(intHere(ref r, "A triangle index"));
        }
    }

    /// <summary>Reads the array value of a property, or null for JSON null.</summary>
    private static T[]? readArray<T>(RecordReader self, ref Utf8JsonReader r, string field, List<T> scratch, ReadValue<T> item)
    {
        read(ref r);
        return r.TokenType == JsonTokenType.Null ? null : readArrayHere(self, ref r, field, scratch, item);
    }

    /// <summary>Reads the array that starts at the current token; <paramref name="scratch"/> must not be in use further out.</summary>
    private static T[] readArrayHere<T>(RecordReader self, ref Utf8JsonReader r, string what, List<T> scratch, ReadValue<T> item)
    {
        if (r.TokenType != JsonTokenType.StartArray)
        {
            throw wrongType(ref r, what, "an array");
        }
        scratch.Clear();
        while (true)
        {
            read(ref r);
            if (r.TokenType == JsonTokenType.EndArray)
            {
                T[] items = [.. scratch];
                scratch.Clear();
                return items;
            }
            if (r.TokenType == JsonTokenType.Null)
            {
                throw new RecordFormatException($"{what} holds a null entry (at byte {r.TokenStartIndex}).");
            }
            scratch.Add(item(self, ref r));
        }
    }

    private static string? readString(ref Utf8JsonReader r, string field)
    {
        read(ref r);
        return r.TokenType == JsonTokenType.Null ? null : readStringHere(ref r, field);
    }

    /// <summary>Like <see cref="readString"/>, but a short text seen before in this document comes back as the same string.</summary>
    private string? readPooledString(ref Utf8JsonReader r, string field)
    {
        read(ref r);
        // Found by its raw bytes: most of these repeat, and decoding each to look it up cost the read a tenth of its time.
        if (r.TokenType != JsonTokenType.String || r.ValueIsEscaped || r.ValueSpan.Length > pooledLength)
        {
            return r.TokenType == JsonTokenType.Null ? null : readStringHere(ref r, field);
        }
        if (pool.Find(r.ValueSpan) is { } pooled)
        {
            return pooled;
        }
        // Decoded by the reader, which refuses invalid UTF-8, before its bytes are kept.
        var value = r.GetString()!;
        pool.Add(r.ValueSpan, value);
        return value;
    }

    private static string readStringHere(ref Utf8JsonReader r, string what) =>
        r.TokenType == JsonTokenType.String ? r.GetString()! : throw wrongType(ref r, what, "a string");

    private static int readInt(ref Utf8JsonReader r, string field)
    {
        read(ref r);
        return intHere(ref r, field);
    }

    private static int intHere(ref Utf8JsonReader r, string what)
    {
        if (r.TokenType != JsonTokenType.Number)
        {
            throw wrongType(ref r, what, "an integer");
        }
        if (!r.TryGetInt32(out var value))
        {
            throw new RecordFormatException($"{what} is not a 32-bit integer (at byte {r.TokenStartIndex}).");
        }
        return value;
    }

    private static void expectObject(ref Utf8JsonReader r, string what)
    {
        if (r.TokenType != JsonTokenType.StartObject)
        {
            throw wrongType(ref r, what, "an object");
        }
    }

    /// <summary>Moves to the next property name of the current object; false at its end.</summary>
    private static bool nextProperty(ref Utf8JsonReader r)
    {
        read(ref r);
        return r.TokenType == JsonTokenType.PropertyName;
    }

    private static void read(ref Utf8JsonReader r)
    {
        if (!r.Read())
        {
            throw new RecordFormatException("The document ends early.");
        }
    }

    private static RecordFormatException wrongType(ref Utf8JsonReader r, string what, string expected) =>
        new($"{what} must be {expected}, not {describe(r.TokenType)} (at byte {r.TokenStartIndex}).");

    private static string describe(JsonTokenType type) => type switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => type.ToString(),
    };

    /// <summary>Reads the value of one field into the record, the reader on the field's name.</summary>
    private delegate void ReadField<in T>(RecordReader self, ref Utf8JsonReader reader, T record);

    /// <summary>A small record read field by field from a table of its keys; unknown keys are skipped.</summary>
    private sealed class FieldTable<T>
        where T : new()
    {
        private readonly (byte[] Key, ReadField<T> Read)[] fields;

        public FieldTable(params Field[] fields)
        {
            this.fields = [.. fields.Select(f => (Encoding.UTF8.GetBytes(f.Key), f.Read))];
        }

        public static Field Text(string key, Action<T, string?> set) => new(key, (_, ref r, record) => set(record, readString(ref r, key)));

        /// <exception cref="RecordFormatException">The value is not an object of the record's fields.</exception>
        public T Read(RecordReader self, ref Utf8JsonReader r, string what)
        {
            expectObject(ref r, what);
            var record = new T();
            while (nextProperty(ref r))
            {
                if (fieldAt(ref r) is { } field)
                {
                    field(self, ref r, record);
                }
                else
                {
                    r.Skip();
                }
            }
            return record;
        }

        private ReadField<T>? fieldAt(ref Utf8JsonReader r)
        {
            foreach (var (key, read) in fields)
            {
                if (r.ValueTextEquals(key))
                {
                    return read;
                }
            }
            return null;
        }

        public sealed record Field(string Key, ReadField<T> Read);
    }
}
