using Lumera.Engine;

namespace Halcyonworks.Networking;

/// <summary>A game's bearer: whoever signs users in registers here, and the stacks ask it; without one no bearer is sent.</summary>
public sealed class SignedInBearer : IBearerSource
{
    public IBearerSource? Source { get; set; }

    public string? BearerFor(string url) => Source?.BearerFor(url);

    public void NoteRefusal(HttpTransfer transfer) => Source?.NoteRefusal(transfer);
}
