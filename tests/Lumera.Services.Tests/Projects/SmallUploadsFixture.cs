namespace Lumera.Services.Tests.Projects;

/// <summary>The services with an upload limit of 1 MB, so a file over it is quick to send.</summary>
public sealed class SmallUploadsFixture : ServiceFixture
{
    public SmallUploadsFixture()
        : base(new() { ["Projects:UploadMegabytes"] = "1" })
    {
    }
}
