namespace Lumera.App.Tests.Networking;

/// <summary>A route of the test server that holds its requests until released.</summary>
public sealed record HangingRoute(string Url, TaskCompletionSource Gate)
{
    public void Release() => Gate.TrySetResult();
}
