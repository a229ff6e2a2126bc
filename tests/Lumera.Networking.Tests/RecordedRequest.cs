namespace Lumera.App.Tests.Networking;

/// <summary>What one request to the test server carried.</summary>
public sealed record RecordedRequest(string Method, IReadOnlyDictionary<string, string> Headers, byte[] Body);
