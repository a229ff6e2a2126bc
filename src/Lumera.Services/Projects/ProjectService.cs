using Lumera.Services.Http;
using Lumera.Services.Identity;
using Microsoft.AspNetCore.Http;

namespace Lumera.Services.Projects;

/// <summary>
/// What members may do with projects, for the account API and the portal alike: owners and editors change a project,
/// viewers read it, the owner alone shares and removes it, and nobody else learns that it exists.
/// </summary>
internal sealed class ProjectService
{
    public const int MaxName = 100;

    public const string NoSuchProject = "There is no such project.";

    private readonly ProjectStore store;
    private readonly IdentityStore identity;
    private readonly DatasetConversions conversions;
    private readonly UploadSlots slots;
    private readonly ServiceSettings settings;

    public ProjectService(ProjectStore store, IdentityStore identity, DatasetConversions conversions, UploadSlots slots, ServiceSettings settings)
    {
        this.store = store;
        this.identity = identity;
        this.conversions = conversions;
        this.slots = slots;
        this.settings = settings;
    }

    /// <summary>The caller's role; a stranger gets the answer of a missing project, a member without the right a 403, a malformed id a 400.</summary>
    public ProjectRole Require(string? projectId, string userId, ProjectRole least)
    {
        var id = Identifier.Check(projectId, "project id");
        var role = store.RoleOf(id, userId) ?? throw new ApiException(StatusCodes.Status404NotFound, NoSuchProject);
        if (role < least)
        {
            throw new ApiException(StatusCodes.Status403Forbidden, least == ProjectRole.Owner
                ? "Only the project's owner can do this."
                : "Viewers can read this project but not change it.");
        }
        return role;
    }

    public ProjectDetails Details(string projectId, string userId)
    {
        var role = Require(projectId, userId, ProjectRole.Viewer);
        return new ProjectDetails(
            projectId,
            store.Name(projectId) ?? throw new ApiException(StatusCodes.Status404NotFound, NoSuchProject),
            role,
            store.Datasets(projectId),
            role == ProjectRole.Owner ? store.Members(projectId) : []);
    }

    public string Create(string userId, string? name) => store.Create(userId, CheckName(name, "name"));

    public void Rename(string projectId, string userId, string? name)
    {
        Require(projectId, userId, ProjectRole.Editor);
        store.Rename(projectId, CheckName(name, "name"));
    }

    public void Remove(string projectId, string userId)
    {
        Require(projectId, userId, ProjectRole.Owner);
        store.Remove(projectId);
    }

    /// <summary>Shares the project with the account of <paramref name="email"/> as viewer or editor, or changes the role it has.</summary>
    public ProjectMember Share(string projectId, string userId, string? email, string? role)
    {
        Require(projectId, userId, ProjectRole.Owner);
        var given = role switch
        {
            "viewer" => ProjectRole.Viewer,
            "editor" => ProjectRole.Editor,
            _ => throw new ApiException(StatusCodes.Status400BadRequest, "The role must be \"viewer\" or \"editor\"."),
        };
        var address = EmailAddress.Normalize(email);
        if (!EmailAddress.IsValid(address))
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "The e-mail address is malformed.");
        }
        var member = identity.FindByEmail(address) ?? throw new ApiException(StatusCodes.Status404NotFound, "There is no account with this e-mail address.");
        if (member.Id == userId)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, "You own this project already.");
        }
        store.SetMember(projectId, member.Id, given);
        return new ProjectMember(member.Id, member.Email, given);
    }

    /// <summary>A member leaves (<paramref name="memberId"/> is the caller) or the owner revokes another member's share.</summary>
    public void RemoveMember(string projectId, string userId, string? memberId)
    {
        if (memberId == userId)
        {
            if (Require(projectId, userId, ProjectRole.Viewer) == ProjectRole.Owner)
            {
                throw new ApiException(StatusCodes.Status400BadRequest, "The owner cannot leave the project; remove it instead.");
            }
            store.RemoveMember(projectId, userId);
            return;
        }
        Require(projectId, userId, ProjectRole.Owner);
        if (!Identifier.IsValid(memberId) || store.RoleOf(projectId, memberId!) is null)
        {
            throw new ApiException(StatusCodes.Status404NotFound, "The project is not shared with this account.");
        }
        store.RemoveMember(projectId, memberId!);
    }

    public DatasetEntry Dataset(string projectId, string userId, string? datasetId)
    {
        Require(projectId, userId, ProjectRole.Viewer);
        return findDataset(projectId, datasetId);
    }

    /// <summary>
    /// Reads an upload into a new dataset, or into <paramref name="replacing"/>, and queues its conversion: the answer
    /// comes at once, pending. The right is checked before the body is read, so a stranger cannot make it be stored.
    /// </summary>
    public async Task<DatasetEntry> UploadAsync(HttpRequest request, string projectId, string userId, string? replacing, Func<StagedUpload, bool>? accept = null)
    {
        Require(projectId, userId, ProjectRole.Editor);
        var existing = replacing is null ? null : findDataset(projectId, replacing);
        if (!slots.TryTake(userId))
        {
            throw new ApiException(StatusCodes.Status429TooManyRequests, $"You have {slots.PerUser} uploads arriving or converting already; send this one when one of them is done.", TimeSpan.FromSeconds(10));
        }
        StagedUpload upload;
        try
        {
            upload = await UploadReader.ReadAsync(request, settings.UploadsFolder, settings.UploadBytes);
        }
        catch
        {
            slots.Release(userId);
            throw;
        }
        string datasetId;
        string name;
        try
        {
            if (accept is not null && !accept(upload))
            {
                throw new ApiException(StatusCodes.Status403Forbidden, "The form has expired; load the page again.");
            }
            // The right is checked again: it may have been revoked while the file was arriving.
            Require(projectId, userId, ProjectRole.Editor);
            if (existing is null)
            {
                name = CheckName(upload.Fields.GetValueOrDefault("name") is { Length: > 0 } given ? given : Path.GetFileNameWithoutExtension(upload.OriginalName), "dataset name");
                datasetId = store.AddPending(projectId, name, upload.UploadId);
            }
            else if (store.MarkPending(projectId, existing.Id, upload.UploadId))
            {
                (datasetId, name) = (existing.Id, existing.Name);
            }
            else
            {
                throw noSuchDataset();
            }
        }
        catch
        {
            upload.Discard();
            slots.Release(userId);
            throw;
        }
        conversions.Enqueue(new ConversionJob(userId, projectId, datasetId, name, existing is not null, upload));
        return store.Dataset(projectId, datasetId) ?? throw noSuchDataset();
    }

    public void RemoveDataset(string projectId, string userId, string? datasetId)
    {
        Require(projectId, userId, ProjectRole.Editor);
        if (!store.RemoveDataset(projectId, findDataset(projectId, datasetId).Id))
        {
            throw noSuchDataset();
        }
    }

    public string? Stylesheet(string projectId, string userId, string? datasetId)
    {
        Require(projectId, userId, ProjectRole.Viewer);
        return store.Stylesheet(projectId, findDataset(projectId, datasetId).Id);
    }

    public void SetStylesheet(string projectId, string userId, string? datasetId, string stylesheet)
    {
        Require(projectId, userId, ProjectRole.Editor);
        if (!store.SetStylesheet(projectId, findDataset(projectId, datasetId).Id, stylesheet))
        {
            throw noSuchDataset();
        }
    }

    /// <summary>
    /// A name as it is stored: trimmed, 1 to <see cref="MaxName"/> characters, without control, line-separator or
    /// direction-changing characters, which would let a name disguise itself or what follows it on a page or in a log.
    /// </summary>
    public static string CheckName(string? value, string field)
    {
        var name = (value ?? "").Trim();
        if (name.Length is 0 or > MaxName)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, $"The {field} must have 1 to {MaxName} characters.");
        }
        if (name.Any(IsDisguising))
        {
            throw new ApiException(StatusCodes.Status400BadRequest, $"The {field} may not hold control or text-direction characters.");
        }
        return name;
    }

    /// <summary>Control, line-separator and text-direction characters.</summary>
    public static bool IsDisguising(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\u061c' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';

    private DatasetEntry findDataset(string projectId, string? datasetId) =>
        Identifier.IsValid(datasetId) && store.Dataset(projectId, datasetId!) is { } dataset ? dataset : throw noSuchDataset();

    private static ApiException noSuchDataset() => new(StatusCodes.Status404NotFound, "The project has no such dataset.");
}
