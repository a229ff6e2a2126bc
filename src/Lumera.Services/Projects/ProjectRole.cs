using System.Text.Json.Serialization;

namespace Lumera.Services.Projects;

/// <summary>What a member may do with a project, in increasing order: viewers read, editors change, the owner also shares and removes.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<ProjectRole>))]
internal enum ProjectRole
{
    [JsonStringEnumMemberName("viewer")]
    Viewer,

    [JsonStringEnumMemberName("editor")]
    Editor,

    [JsonStringEnumMemberName("owner")]
    Owner,
}
