/*
 * Sends a GeoJSON text as a one-file multipart body in two halves, so that a test can hold a
 * request open. Sending the request runs SerializeToStreamAsync, which writes the first half and
 * then waits until the test calls Release.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Lumera.Services.Tests.Projects;

/// <summary>A multipart upload whose file arrives in two parts: the second only once released, so the upload stays in flight until then.</summary>
internal sealed class HeldUpload : HttpContent
{
    private const string boundary = "held-upload";

    /// <summary>
    /// With this option the rest of the upload doesn't run inside the call to Release.
    /// </summary>
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly string geoJson;

    public HeldUpload(string geoJson)
    {
        this.geoJson = geoJson;
        Headers.ContentType = MediaTypeHeaderValue.Parse($"multipart/form-data; boundary={boundary}");
    }

    /// <summary>
    /// Calling it twice or before sending begins is harmless: TrySetResult ignores a repeat, and a
    /// finished task is not waited for.
    /// </summary>
    public void Release() => released.TrySetResult();

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        var half = geoJson.Length / 2;
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"--{boundary}\r\nContent-Disposition: form-data; name=\"file\"; filename=\"held.geojson\"\r\n\r\n{geoJson[..half]}"));
        // Without the flush the first half could sit in a buffer during the wait.
        await stream.FlushAsync();
        await released.Task;
        await stream.WriteAsync(Encoding.UTF8.GetBytes($"{geoJson[half..]}\r\n--{boundary}--\r\n"));
    }

    protected override bool TryComputeLength(out long length)
    {
        // Returning false means that the request carries no Content-Length.
        length = 0;
        return false;
    }
}
