namespace Lumera.Services.Projects;

/// <summary>An uploaded file written to its own folder under the services' uploads folder, with the form's other fields.</summary>
/// <param name="UploadId">Names the folder and, in the database, the upload a dataset waits for.</param>
/// <param name="Folder">The upload's folder; removed once the conversion has ended.</param>
/// <param name="FilePath">The file as uploaded, under a safe name that keeps its kind's extension.</param>
/// <param name="OriginalName">The file's name as the browser sent it, for the dataset's default name.</param>
internal sealed record StagedUpload(string UploadId, string Folder, string FilePath, string OriginalName, IReadOnlyDictionary<string, string> Fields)
{
    /// <summary>Removes the folder and what is in it; a file still open elsewhere is left for the next clean-up.</summary>
    public void Discard()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
