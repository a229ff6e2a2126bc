using System.Data.Common;

namespace Lumera.Services;

/// <summary>Parameters added the same way on SQLite and PostgreSQL.</summary>
internal static class DatabaseCommands
{
    /// <summary>Adds a parameter; null is stored as SQL NULL.</summary>
    public static void Add(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
    }
}
