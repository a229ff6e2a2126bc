using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>Who holds the sign-in bearer: what goes in a request's "Authorization" header, and what a refusal says about it.</summary>
public interface IBearerSource
{
    /// <summary>The "Authorization" value for a request to <paramref name="url"/> at this moment, or null to send none.</summary>
    public string? BearerFor(string url);

    /// <summary>Takes note of a finished transfer that the service may have refused for its bearer.</summary>
    public void NoteRefusal(HttpTransfer transfer);
}
