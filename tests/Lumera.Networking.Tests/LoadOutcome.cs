/*
 * Records the callbacks of one load; Finish sets Finished even for a null response while Fail does
 * not, so a waiter has to wait for Finish, even after an error.
 */
namespace Lumera.App.Tests.Networking;

/// <summary>What the callbacks of one load received, in order.</summary>
public sealed class LoadOutcome
{
    public List<string> Calls { get; } = [];

    public bool Finished { get; private set; }

    public string? Response { get; private set; }

    public string? Error { get; private set; }

    public void Finish(string? response)
    {
        Calls.Add("finish");
        Response = response;
        Finished = true;
    }

    public void Fail(string error)
    {
        Calls.Add("error");
        Error = error;
    }
}
