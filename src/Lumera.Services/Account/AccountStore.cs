using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumera.Services.Http;

namespace Lumera.Services.Account;

/// <summary>Profiles, projects, their members and their datasets in the database.</summary>
internal sealed class AccountStore
{
    /// <summary>The status a newly registered profile gets.</summary>
    public const int ActiveStatus = 1;

    private const string profileColumns =
        "id, firstname, middlename, lastname, gender, birthday, phone, photo, email, location, address, status, created_at, updated_at";

    private readonly ServiceDatabase database;
    private readonly TimeProvider clock;

    public AccountStore(ServiceDatabase database, TimeProvider clock)
    {
        this.database = database;
        this.clock = clock;
    }

    public UserProfileDocument? FindProfile(string userId)
    {
        using var connection = database.Open();
        return findProfile(connection, userId);
    }

    /// <summary>Creates the profile; false when one exists already (it is left as it is).</summary>
    public bool CreateProfile(string userId, string email, string? firstname, string? lastname)
    {
        var now = timestamp();
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO profiles (id, firstname, lastname, email, status, created_at, updated_at)
            VALUES (@id, @firstname, @lastname, @email, @status, @now, @now)
            ON CONFLICT (id) DO NOTHING
            """;
        command.Add("@id", userId);
        command.Add("@firstname", firstname);
        command.Add("@lastname", lastname);
        command.Add("@email", email);
        command.Add("@status", ActiveStatus);
        command.Add("@now", now);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>Replaces the editable fields; id, e-mail, status and creation time stay as stored. Null when there is no profile.</summary>
    public UserProfileDocument? UpdateProfile(string userId, UserProfileDocument profile)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE profiles SET firstname = @firstname, middlename = @middlename, lastname = @lastname, gender = @gender,
                birthday = @birthday, phone = @phone, photo = @photo, location = @location, address = @address, updated_at = @now
            WHERE id = @id
            """;
        command.Add("@id", userId);
        command.Add("@firstname", profile.Firstname);
        command.Add("@middlename", profile.Middlename);
        command.Add("@lastname", profile.Lastname);
        command.Add("@gender", profile.Gender);
        command.Add("@birthday", profile.Birthday);
        command.Add("@phone", profile.Phone);
        command.Add("@photo", profile.Photo);
        command.Add("@location", profile.Location);
        command.Add("@address", profile.Address is null ? null : JsonSerializer.Serialize(profile.Address, JsonBody.Options));
        command.Add("@now", timestamp());
        return command.ExecuteNonQuery() == 1 ? findProfile(connection, userId) : null;
    }

    /// <summary>The projects the user belongs to, each with its datasets in display order.</summary>
    public IReadOnlyList<ProjectDocument> ProjectsOf(string userId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT p.id, p.name, d.id, d.last_updated, d.name, d.url
            FROM project_members m
            JOIN projects p ON p.id = m.project_id
            LEFT JOIN datasets d ON d.project_id = p.id AND d.document <> ''
            WHERE m.user_id = @user
            ORDER BY p.position, p.id, d.position
            """;
        command.Add("@user", userId);
        using var reader = command.ExecuteReader();
        var projects = new List<ProjectDocument>();
        while (reader.Read())
        {
            var id = reader.GetString(0);
            if (projects.Count == 0 || projects[^1].Id != id)
            {
                projects.Add(new ProjectDocument(id, reader.GetString(1), new List<DatasetMetadataDocument>()));
            }
            if (!reader.IsDBNull(2))
            {
                ((List<DatasetMetadataDocument>)projects[^1].Datasets).Add(
                    new DatasetMetadataDocument(reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetString(5)));
            }
        }
        return projects;
    }

    /// <summary>The dataset's JSON document as stored, or null.</summary>
    public string? FindDataset(string projectId, string datasetId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT document FROM datasets WHERE project_id = @project AND id = @id AND document <> ''";
        command.Add("@project", projectId);
        command.Add("@id", datasetId);
        return command.ExecuteScalar() as string;
    }

    /// <summary>Creates or renames a project and adds a member to it.</summary>
    public void SaveProject(string projectId, string name, string memberId)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO projects (id, name, position) VALUES (@id, @name, (SELECT coalesce(max(position), 0) + 1 FROM projects)) ON CONFLICT (id) DO UPDATE SET name = excluded.name;
            INSERT INTO project_members (project_id, user_id) VALUES (@id, @member) ON CONFLICT DO NOTHING;
            """;
        command.Add("@id", projectId);
        command.Add("@name", name);
        command.Add("@member", memberId);
        command.ExecuteNonQuery();
    }

    /// <summary>Stores a dataset document; its version is a digest of the content, so it changes only when the content does.</summary>
    public void SaveDataset(string projectId, string datasetId, int position, string name, string? url, string document)
    {
        using var connection = database.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO datasets (project_id, id, position, name, url, last_updated, document)
            VALUES (@project, @id, @position, @name, @url, @version, @document)
            ON CONFLICT (project_id, id) DO UPDATE SET position = excluded.position, name = excluded.name, url = excluded.url,
                last_updated = excluded.last_updated, document = excluded.document
            """;
        command.Add("@project", projectId);
        command.Add("@id", datasetId);
        command.Add("@position", position);
        command.Add("@name", name);
        command.Add("@url", url);
        command.Add("@version", Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(document)))[..16]);
        command.Add("@document", document);
        command.ExecuteNonQuery();
    }

    private static UserProfileDocument? findProfile(DbConnection connection, string userId)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {profileColumns} FROM profiles WHERE id = @id";
        command.Add("@id", userId);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        string? text(int column) => reader.IsDBNull(column) ? null : reader.GetString(column);
        return new UserProfileDocument
        {
            Id = text(0),
            Firstname = text(1),
            Middlename = text(2),
            Lastname = text(3),
            Gender = text(4),
            Birthday = text(5),
            Phone = text(6),
            Photo = text(7),
            Email = text(8),
            Location = text(9),
            Address = text(10) is { } address ? JsonSerializer.Deserialize<AddressDocument>(address, JsonBody.Options) : null,
            Status = reader.GetInt32(11),
            CreatedAt = text(12),
            UpdatedAt = text(13),
        };
    }

    private string timestamp() => clock.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
