using System.IO.Compression;
using Lumera.Services.Http;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace Lumera.Services.Projects;

/// <summary>
/// Reads a multipart upload (one file and a few small fields) straight to disk, never whole into memory, and refuses
/// what cannot become a dataset before anything is stored: too large, of a kind nobody reads, or a zip whose entries
/// would land outside its folder or unpack beyond the limit.
/// </summary>
internal static class UploadReader
{
    /// <summary>The kinds of file a dataset can be made from, by extension; a Shapefile comes zipped with its companions.</summary>
    private static readonly string[] readableKinds = [".geojson", ".json", ".gpkg", ".kml", ".kmz", ".gpx", ".csv", ".tsv", ".tab", ".zip"];

    private const int maxFieldBytes = 4 * 1024;
    private const int maxFields = 16;
    private const int maxZipEntries = 10_000;

    public static async Task<StagedUpload> ReadAsync(HttpRequest request, string uploadsFolder, long maxBytes)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var contentType) || !contentType.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase)
            || HeaderUtilities.RemoveQuotes(contentType.Boundary).Value is not { Length: > 0 and <= 200 } boundary)
        {
            throw new ApiException(StatusCodes.Status415UnsupportedMediaType, "The upload must be sent as multipart/form-data.");
        }
        // The form around the file needs a little room beyond the file's own limit.
        var bodyLimit = maxBytes + (64 * 1024);
        if (request.ContentLength > bodyLimit)
        {
            throw tooLarge(maxBytes);
        }
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = bodyLimit;
        }

        var uploadId = ProjectStore.NewId("u");
        var folder = Path.Combine(uploadsFolder, uploadId);
        OwnerOnly.Folder(folder);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        string? filePath = null;
        var originalName = "";
        var staged = new StagedUpload(uploadId, folder, "", "", fields);
        try
        {
            var reader = new MultipartReader(boundary, request.Body) { HeadersLengthLimit = 16 * 1024 };
            while (await reader.ReadNextSectionAsync(request.HttpContext.RequestAborted) is { } section)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition) || !(disposition.IsFormDisposition() || disposition.IsFileDisposition()))
                {
                    throw new ApiException(StatusCodes.Status400BadRequest, "The upload is not a valid form.");
                }
                var name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                if (disposition.IsFileDisposition())
                {
                    if (filePath is not null)
                    {
                        throw new ApiException(StatusCodes.Status400BadRequest, "Upload one file at a time.");
                    }
                    originalName = Path.GetFileName(HeaderUtilities.RemoveQuotes(disposition.FileNameStar.HasValue ? disposition.FileNameStar : disposition.FileName).Value ?? "");
                    filePath = Path.Combine(folder, safeFileName(originalName));
                    await copyAsync(section.Body, filePath, maxBytes, request.HttpContext.RequestAborted);
                }
                else
                {
                    if (fields.Count >= maxFields)
                    {
                        throw new ApiException(StatusCodes.Status400BadRequest, "The upload form has too many fields.");
                    }
                    fields[name] = await readFieldAsync(section.Body, request.HttpContext.RequestAborted);
                }
            }
            if (filePath is null || new FileInfo(filePath).Length == 0)
            {
                throw new ApiException(StatusCodes.Status400BadRequest, "The upload holds no file, or an empty one.");
            }
            if (Path.GetExtension(filePath) == ".zip")
            {
                checkZip(filePath, maxBytes);
            }
            return staged with { FilePath = filePath, OriginalName = originalName };
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            staged.Discard();
            throw tooLarge(maxBytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            staged.Discard();
            throw new ApiException(StatusCodes.Status400BadRequest, "The upload is not a valid form.");
        }
        catch
        {
            staged.Discard();
            throw;
        }
    }

    /// <summary>
    /// Refuses a zip with an entry whose path leaves its folder (absolute, a drive, or a ".." step), with too many
    /// entries, or that claims to unpack beyond the limit; unpacking counts the bytes again, as the claims may lie.
    /// </summary>
    private static void checkZip(string path, long maxBytes)
    {
        try
        {
            using var zip = ZipFile.OpenRead(path);
            if (zip.Entries.Count > maxZipEntries)
            {
                throw new ApiException(StatusCodes.Status400BadRequest, $"The zip file holds more than {maxZipEntries} entries.");
            }
            long total = 0;
            foreach (var entry in zip.Entries)
            {
                if (!isSafeEntry(entry.FullName))
                {
                    throw new ApiException(StatusCodes.Status400BadRequest, $"The zip file holds an entry with an unsafe path: \"{RequestLogging.Escape(entry.FullName)}\".");
                }
                total += entry.Length;
            }
            if (total > maxBytes)
            {
                throw new ApiException(StatusCodes.Status413PayloadTooLarge, $"The zip file unpacks to more than {megabytes(maxBytes)}.");
            }
        }
        catch (InvalidDataException e)
        {
            throw new ApiException(StatusCodes.Status400BadRequest, $"The zip file cannot be read: {e.Message}");
        }
    }

    /// <summary>A relative path of plain steps: no root, no drive, no "..", no control characters.</summary>
    private static bool isSafeEntry(string name) =>
        name.Length > 0 && !name.StartsWith('/') && !name.StartsWith('\\') && !name.Contains(':') && !name.Any(char.IsControl)
        && name.Split('/', '\\').All(step => step != "..");

    private static string megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):0.#} MB";

    /// <summary>
    /// The name the file is kept under: the sent name's plain characters, so messages about it read as the user knows
    /// it, with its kind's extension; a name made of nothing plain becomes "upload".
    /// </summary>
    private static string safeFileName(string fileName)
    {
        var extension = Path.GetExtension(fileName).ToLowerInvariant();
        if (!readableKinds.Contains(extension))
        {
            throw unreadable(extension);
        }
        var stem = new string(Path.GetFileNameWithoutExtension(fileName).Where(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ' ' or '.').Take(100).ToArray()).Trim(' ', '.');
        return (stem.Length > 0 ? stem : "upload") + extension;
    }

    private static ApiException unreadable(string extension) =>
        new(StatusCodes.Status400BadRequest, $"Files of the kind \"{RequestLogging.Escape(extension)}\" cannot be read. Upload GeoJSON, a GeoPackage, a zipped Shapefile, KML, GPX or CSV.");

    private static async Task copyAsync(Stream source, string path, long maxBytes, CancellationToken cancellation)
    {
        await using var target = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        var buffer = new byte[81920];
        long written = 0;
        int read;
        while ((read = await source.ReadAsync(buffer, cancellation)) > 0)
        {
            written += read;
            if (written > maxBytes)
            {
                throw tooLarge(maxBytes);
            }
            await target.WriteAsync(buffer.AsMemory(0, read), cancellation);
        }
    }

    private static async Task<string> readFieldAsync(Stream body, CancellationToken cancellation)
    {
        var buffer = new byte[maxFieldBytes + 1];
        var length = 0;
        int read;
        while ((read = await body.ReadAsync(buffer.AsMemory(length), cancellation)) > 0)
        {
            length += read;
            if (length > maxFieldBytes)
            {
                throw new ApiException(StatusCodes.Status400BadRequest, "A field of the upload form is too long.");
            }
        }
        return System.Text.Encoding.UTF8.GetString(buffer, 0, length);
    }

    private static ApiException tooLarge(long maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, $"The file is larger than the limit of {megabytes(maxBytes)}.");
}
