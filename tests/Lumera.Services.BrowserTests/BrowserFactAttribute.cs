namespace Lumera.Services.BrowserTests;

/// <summary>A test that needs the browser and GDAL: skipped, with the reason, where either is missing.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        Skip = Tools.Unavailable;
    }
}
