using System.Data.Common;
using Lumera.Services.NearMe;

namespace Lumera.Services.Regions;

/// <summary>A region being written: its old cells gone and its new ones added inside one open transaction.</summary>
internal sealed class RegionReplacement : IDisposable
{
    private static long commits;

    private readonly DbConnection connection;
    private readonly DbTransaction transaction;
    private readonly DbCommand insert;
    private readonly string name;

    public RegionReplacement(ServiceDatabase database, string name, string sources, DateTimeOffset now)
    {
        this.name = name;
        connection = database.Open();
        try
        {
            transaction = database.BeginExclusive(connection, "region_cells");
            execute("DELETE FROM regions WHERE name = @name", ("@name", name));
            execute("INSERT INTO regions (name, imported_at, sources) VALUES (@name, @at, @sources)", ("@name", name), ("@at", now.ToString("O")), ("@sources", sources));
            insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO region_cells (token, kind, region, document, brotli) VALUES (@token, @kind, @region, @document, @brotli)
                ON CONFLICT (token, kind) DO UPDATE SET region = excluded.region, document = excluded.document, brotli = excluded.brotli
                """;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>
    /// How many replacements this process has committed, into any database: what is remembered of the regions from
    /// before a later count may be out of date.
    /// </summary>
    public static long Commits => Interlocked.Read(ref commits);

    /// <summary>Stores one layer of one cell; null for a kind the cell has nothing of.</summary>
    public void Add(string token, string kind, NearMeBody? body)
    {
        insert.Parameters.Clear();
        insert.Add("@token", token);
        insert.Add("@kind", kind);
        insert.Add("@region", name);
        insert.Add("@document", body?.Json);
        insert.Add("@brotli", body?.Brotli);
        insert.ExecuteNonQuery();
    }

    public void Commit()
    {
        transaction.Commit();
        Interlocked.Increment(ref commits);
    }

    /// <summary>Without <see cref="Commit"/>, everything of this replacement is rolled back.</summary>
    public void Dispose()
    {
        insert.Dispose();
        transaction.Dispose();
        connection.Dispose();
    }

    private void execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (parameterName, value) in parameters)
        {
            command.Add(parameterName, value);
        }

        command.ExecuteNonQuery();
    }
}
