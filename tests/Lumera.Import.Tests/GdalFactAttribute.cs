namespace Lumera.Import.Tests;

/// <summary>A test against GDAL's tools, skipped with the reason where they are not installed.</summary>
public sealed class GdalFactAttribute : FactAttribute
{
    public GdalFactAttribute()
    {
        Skip = Gdal.Unavailable;
    }
}
