using System.Data.Common;
using System.Security.Cryptography;
using System.Text;

namespace Lumera.Services.Projects;

/// <summary>Projects, their members with their roles, and the state of their datasets' uploads in the database.</summary>
internal sealed class ProjectStore
{
    public const string InterruptedReason = "The services stopped before this upload was converted; upload the file again.";

    private readonly ServiceDatabase database;
    private readonly string instance;

    public ProjectStore(ServiceDatabase database, ServiceSettings settings)
    {
        this.database = database;
        instance = settings.InstanceKey;
    }

    /// <summary>The user's role in the project; null when the user is no member or there is no such project.</summary>
    public ProjectRole? RoleOf(string projectId, string userId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT role FROM project_members WHERE project_id = @project AND user_id = @user";
        command.Add("@project", projectId);
        command.Add("@user", userId);
        return command.ExecuteScalar() is string role ? parseRole(role) : null;
    }

    public string Create(string ownerId, string name)
    {
        var id = NewId("p");
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = """
            INSERT INTO projects (id, name, position) VALUES (@id, @name, (SELECT coalesce(max(position), 0) + 1 FROM projects));
            INSERT INTO project_members (project_id, user_id, role) VALUES (@id, @owner, 'owner');
            """;
        command.Add("@id", id);
        command.Add("@name", name);
        command.Add("@owner", ownerId);
        command.ExecuteNonQuery();
        transaction.Commit();
        return id;
    }

    public string? Name(string projectId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM projects WHERE id = @id";
        command.Add("@id", projectId);
        return command.ExecuteScalar() as string;
    }

    public void Rename(string projectId, string name) =>
        execute("UPDATE projects SET name = @name WHERE id = @id", ("@id", projectId), ("@name", name));

    /// <summary>Removes the project with its members and datasets (the tables cascade).</summary>
    public void Remove(string projectId) => execute("DELETE FROM projects WHERE id = @id", ("@id", projectId));

    public IReadOnlyList<ProjectMember> Members(string projectId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT m.user_id, coalesce(u.email, ''), m.role FROM project_members m
            LEFT JOIN identity_users u ON u.id = m.user_id
            WHERE m.project_id = @project
            ORDER BY CASE m.role WHEN 'owner' THEN 0 WHEN 'editor' THEN 1 ELSE 2 END, u.email
            """;
        command.Add("@project", projectId);
        using var reader = command.ExecuteReader();
        var members = new List<ProjectMember>();
        while (reader.Read())
        {
            members.Add(new ProjectMember(reader.GetString(0), reader.GetString(1), parseRole(reader.GetString(2))));
        }
        return members;
    }

    /// <summary>Gives the user the role in the project, adding them as a member or changing the role they have.</summary>
    public void SetMember(string projectId, string userId, ProjectRole role) =>
        execute(
            "INSERT INTO project_members (project_id, user_id, role) VALUES (@project, @user, @role) ON CONFLICT (project_id, user_id) DO UPDATE SET role = excluded.role",
            ("@project", projectId), ("@user", userId), ("@role", roleText(role)));

    public void RemoveMember(string projectId, string userId) =>
        execute("DELETE FROM project_members WHERE project_id = @project AND user_id = @user", ("@project", projectId), ("@user", userId));

    public IReadOnlyList<DatasetEntry> Datasets(string projectId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {datasetColumns} FROM datasets WHERE project_id = @project ORDER BY position, id";
        command.Add("@project", projectId);
        using var reader = command.ExecuteReader();
        var datasets = new List<DatasetEntry>();
        while (reader.Read())
        {
            datasets.Add(readDataset(reader));
        }
        return datasets;
    }

    public DatasetEntry? Dataset(string projectId, string datasetId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {datasetColumns} FROM datasets WHERE project_id = @project AND id = @id";
        command.Add("@project", projectId);
        command.Add("@id", datasetId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? readDataset(reader) : null;
    }

    /// <summary>A new dataset waiting for the conversion of upload <paramref name="uploadId"/>; it has no copy to serve yet.</summary>
    public string AddPending(string projectId, string name, string uploadId)
    {
        var id = NewId("d");
        execute(
            """
            INSERT INTO datasets (project_id, id, position, name, last_updated, document, state, upload_id, upload_host)
            VALUES (@project, @id, (SELECT coalesce(max(position), 0) + 1 FROM datasets WHERE project_id = @project), @name, '', '', 'pending', @upload, @host)
            """,
            ("@project", projectId), ("@id", id), ("@name", name), ("@upload", uploadId), ("@host", instance));
        return id;
    }

    /// <summary>Marks the dataset as waiting for a new upload; its last ready copy is served until the new one is. False when there is no such dataset.</summary>
    public bool MarkPending(string projectId, string datasetId, string uploadId) =>
        execute(
            "UPDATE datasets SET state = 'pending', reason = NULL, upload_id = @upload, upload_host = @host WHERE project_id = @project AND id = @id",
            ("@project", projectId), ("@id", datasetId), ("@upload", uploadId), ("@host", instance)) == 1;

    /// <summary>
    /// Fails what this instance's earlier run left pending: its conversions ended with it, and its staged files are
    /// gone. Other instances' uploads are theirs to finish.
    /// </summary>
    public void FailInterrupted() =>
        execute("UPDATE datasets SET state = 'failed', reason = @reason WHERE state = 'pending' AND upload_host = @host", ("@reason", InterruptedReason), ("@host", instance));

    /// <summary>
    /// Stores the converted copy of upload <paramref name="uploadId"/>; nothing happens when the dataset was removed or
    /// replaced by a newer upload since. The version is a digest of the content, so it changes only when the content does.
    /// </summary>
    /// <remarks>A stylesheet edited since the first upload is kept; <paramref name="name"/>, when given, replaces the dataset's name.</remarks>
    public bool MarkReady(string projectId, string datasetId, string uploadId, string document, long featureCount, string stylesheet, string? name = null) =>
        execute(
            """
            UPDATE datasets SET state = 'ready', reason = NULL, document = @document, last_updated = @version, feature_count = @count,
                stylesheet = coalesce(stylesheet, @stylesheet), name = coalesce(@name, name)
            WHERE project_id = @project AND id = @id AND upload_id = @upload
            """,
            ("@project", projectId), ("@id", datasetId), ("@upload", uploadId), ("@document", document), ("@version", version(document)),
            ("@count", featureCount), ("@stylesheet", stylesheet), ("@name", name)) == 1;

    /// <summary>A further layer of an upload, stored ready as a dataset of its own.</summary>
    public string AddReady(string projectId, string name, string document, long featureCount, string stylesheet)
    {
        var id = NewId("d");
        execute(
            """
            INSERT INTO datasets (project_id, id, position, name, last_updated, document, state, feature_count, stylesheet)
            VALUES (@project, @id, (SELECT coalesce(max(position), 0) + 1 FROM datasets WHERE project_id = @project), @name, @version, @document, 'ready', @count, @stylesheet)
            """,
            ("@project", projectId), ("@id", id), ("@name", name), ("@version", version(document)), ("@document", document), ("@count", featureCount), ("@stylesheet", stylesheet));
        return id;
    }

    /// <summary>Records why upload <paramref name="uploadId"/> could not be converted, unless a newer upload has taken its place.</summary>
    public void MarkFailed(string projectId, string datasetId, string uploadId, string reason) =>
        execute(
            "UPDATE datasets SET state = 'failed', reason = @reason WHERE project_id = @project AND id = @id AND upload_id = @upload",
            ("@project", projectId), ("@id", datasetId), ("@upload", uploadId), ("@reason", reason));

    public bool RemoveDataset(string projectId, string datasetId) =>
        execute("DELETE FROM datasets WHERE project_id = @project AND id = @id", ("@project", projectId), ("@id", datasetId)) == 1;

    public string? Stylesheet(string projectId, string datasetId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT stylesheet FROM datasets WHERE project_id = @project AND id = @id";
        command.Add("@project", projectId);
        command.Add("@id", datasetId);
        return command.ExecuteScalar() as string;
    }

    public bool SetStylesheet(string projectId, string datasetId, string stylesheet) =>
        execute("UPDATE datasets SET stylesheet = @stylesheet WHERE project_id = @project AND id = @id", ("@project", projectId), ("@id", datasetId), ("@stylesheet", stylesheet)) == 1;

    /// <summary>A random identifier with a prefix naming its kind; URL-safe.</summary>
    public static string NewId(string prefix) => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));

    private const string datasetColumns = "id, name, state, reason, feature_count, last_updated";

    private static string version(string document) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(document)))[..16];

    private static DatasetEntry readDataset(DbDataReader reader) => new(
        reader.GetString(0),
        reader.GetString(1),
        reader.GetString(2),
        reader.IsDBNull(3) ? null : reader.GetString(3),
        reader.IsDBNull(4) ? null : reader.GetInt64(4),
        reader.GetString(5) is { Length: > 0 } version ? version : null);

    private static ProjectRole parseRole(string role) => role switch
    {
        "owner" => ProjectRole.Owner,
        "editor" => ProjectRole.Editor,
        _ => ProjectRole.Viewer,
    };

    private static string roleText(ProjectRole role) => role switch
    {
        ProjectRole.Owner => "owner",
        ProjectRole.Editor => "editor",
        _ => "viewer",
    };

    private int execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Add(name, value);
        }
        return command.ExecuteNonQuery();
    }
}
