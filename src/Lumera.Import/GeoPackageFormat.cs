/*
 * Opens a GeoPackage as a read-only SQLite database and turns its feature tables into layers. The
 * tables are listed and their rows counted first; then, table by table, the reference system is
 * resolved and the rows are streamed into a LayerBuilder. A running row count passes from table to
 * table and drives the progress figures on the context. On failure the layers built so far are
 * disposed before the exception goes on, SQLite errors being turned into import failures.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Implementation;
using NetTopologySuite.IO;

namespace Lumera.Import;

/// <summary>GeoPackage: every feature table, each in the reference system its geometry column names.</summary>
internal static class GeoPackageFormat
{
    public static IReadOnlyList<ImportedLayer> Read(ImportContext context)
    {
        context.TotalBytes = new FileInfo(context.Path).Length;
        // The builder escapes a path that holds a semicolon or quotes. Read-only mode makes a
        // missing file fail rather than be created, and without pooling the file handle is
        // released along with the connection.
        var connection = new SqliteConnectionStringBuilder { DataSource = context.Path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        // Declared outside the try so that the catch can reach it: if the third table fails, the
        // layers of the first two must still be released.
        var layers = new List<ImportedLayer>();
        try
        {
            using var database = new SqliteConnection(connection);
            database.Open();
            var tables = featureTables(database);
            // Counted over all tables up front, because progress is measured against the whole
            // file.
            var totalRows = tables.Sum(table => rowCount(database, table.Name));
            long rowsRead = 0;
            foreach (var table in tables)
            {
                var system = systemOf(context, database, table);
                using var builder = new LayerBuilder(context, table.Name, system);
                rowsRead = readTable(context, database, table, builder, rowsRead, totalRows);
                if (builder.Build() is { } layer)
                {
                    layers.Add(layer);
                }
            }
            return layers;
        }
        catch (Exception e)
        {
            foreach (var layer in layers)
            {
                layer.Dispose();
            }
            if (e is SqliteException)
            {
                throw context.Fail(null, $"is not a readable GeoPackage: {e.Message}", e);
            }
            // Failures that already name a layer or feature pass through unchanged, with their
            // stack trace.
            throw;
        }
    }

    private static List<FeatureTable> featureTables(SqliteConnection database)
    {
        using var command = database.CreateCommand();
        // The join leaves out tables that have no geometry column entry, and sorting by name fixes
        // the order of the layers.
        command.CommandText = """
            SELECT c.table_name, g.column_name, g.srs_id FROM gpkg_contents c
            JOIN gpkg_geometry_columns g ON g.table_name = c.table_name
            WHERE c.data_type = 'features' ORDER BY c.table_name
            """;
        using var reader = command.ExecuteReader();
        var tables = new List<FeatureTable>();
        while (reader.Read())
        {
            tables.Add(new FeatureTable(reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        }
        return tables;
    }

    private static long rowCount(SqliteConnection database, string table)
    {
        using var command = database.CreateCommand();
        // An identifier cannot be bound as a parameter, hence the quoting: a table named a"b
        // becomes "a""b".
        command.CommandText = $"SELECT count(*) FROM {quoted(table)}";
        return (long)command.ExecuteScalar()!;
    }

    private static ReferenceSystem systemOf(ImportContext context, SqliteConnection database, FeatureTable table)
    {
        using var command = database.CreateCommand();
        command.CommandText = "SELECT organization, organization_coordsys_id, definition FROM gpkg_spatial_ref_sys WHERE srs_id = $id";
        command.Parameters.AddWithValue("$id", table.SrsId);
        using var reader = command.ExecuteReader();
        // The row is required even for id 0, as this check comes before that special case.
        if (!reader.Read())
        {
            throw context.Fail($"layer {table.Name}", $"names the reference system {table.SrsId}, which the file does not define.");
        }
        var organization = reader.IsDBNull(0) ? "" : reader.GetString(0);
        var code = reader.IsDBNull(1) ? 0 : reader.GetInt32(1);
        var definition = reader.IsDBNull(2) ? "" : reader.GetString(2);
        try
        {
            // 0 is "undefined geographic", which the format reads as WGS 84.
            if (table.SrsId == 0)
            {
                return ReferenceSystem.Wgs84;
            }
            // A known EPSG code is preferred to the file's own WKT. With an unknown code or
            // another organization the definition decides.
            if (string.Equals(organization, "EPSG", StringComparison.OrdinalIgnoreCase) && ReferenceSystem.TryFromEpsg(code) is { } known)
            {
                return known;
            }
            if (definition.Length == 0 || string.Equals(definition, "undefined", StringComparison.OrdinalIgnoreCase))
            {
                // Thrown inside the try so that the catch below adds the layer's name; the same
                // exception type from FromWkt takes the same route.
                throw new UnknownReferenceSystemException($"The reference system {organization}:{code} is not defined in the file.");
            }
            return ReferenceSystem.FromWkt(definition);
        }
        catch (UnknownReferenceSystemException e)
        {
            throw context.Fail($"layer {table.Name}", e.Message, e);
        }
    }

    private static long readTable(ImportContext context, SqliteConnection database, FeatureTable table, LayerBuilder builder, long rowsRead, long totalRows)
    {
        var reader = new GeoPackageGeoReader(CoordinateArraySequenceFactory.Instance, new PrecisionModel(), Ordinates.XYZ);
        using var command = database.CreateCommand();
        command.CommandText = $"SELECT * FROM {quoted(table.Name)}";
        using var rows = command.ExecuteReader();
        var geometryColumn = rows.GetOrdinal(table.GeometryColumn);
        // -1 matches no column index, so in a table without a key no further column is held back
        // from the attributes.
        var keyColumn = primaryKey(database, table.Name) is { } key ? rows.GetOrdinal(key) : -1;
        while (rows.Read())
        {
            rowsRead++;
            // The share of rows scaled to bytes, multiplied before dividing so that integer
            // division does not give zero: with 1,000,000 bytes and 200 rows, row 50 gives
            // 250,000. The test for zero rows keeps the division from throwing.
            context.BytesRead = totalRows == 0 ? context.TotalBytes : context.TotalBytes * rowsRead / totalRows;
            var id = keyColumn >= 0 && !rows.IsDBNull(keyColumn) ? Convert.ToString(rows.GetValue(keyColumn), CultureInfo.InvariantCulture) : null;
            // Without a key the message uses the running row count, which goes on across tables:
            // after a table of 10 rows the next begins at 11.
            var where = $"layer {table.Name}, feature {id ?? rowsRead.ToString(CultureInfo.InvariantCulture)}";
            // Stays null for a NULL column, and the row still goes to the builder with its
            // attributes.
            Geometry? geometry = null;
            if (!rows.IsDBNull(geometryColumn))
            {
                // A malformed blob can surface as many exception types, so all but memory
                // exhaustion are reported with the feature named.
                try
                {
                    geometry = reader.Read(rows.GetFieldValue<byte[]>(geometryColumn));
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    throw context.Fail(where, $"its geometry cannot be read: {e.Message}", e);
                }
            }
            var attributes = new List<KeyValuePair<string, string>>();
            for (var i = 0; i < rows.FieldCount; i++)
            {
                // Geometry and key are handed over separately. NULLs, blobs and values for which
                // AttributeText.Of returns null are left out, so an attribute can be missing from
                // one feature and present in the next.
                if (i != geometryColumn && i != keyColumn && !rows.IsDBNull(i) && rows.GetValue(i) is not byte[] && AttributeText.Of(rows.GetValue(i)) is { } text)
                {
                    attributes.Add(new(rows.GetName(i), text));
                }
            }
            builder.Add(geometry, attributes, id, where);
        }
        return rowsRead;
    }

    private static string? primaryKey(SqliteConnection database, string table)
    {
        using var command = database.CreateCommand();
        command.CommandText = "SELECT name FROM pragma_table_info($table) WHERE pk = 1";
        command.Parameters.AddWithValue("$table", table);
        return command.ExecuteScalar() as string;
    }

    // Table names come from the file: quoted as identifiers, never pasted in as they are.
    private static string quoted(string identifier) => "\"" + identifier.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";

    private sealed record FeatureTable(string Name, string GeometryColumn, int SrsId);
}
