namespace Lumera.Import.Tests;

/// <summary>A table of cases against GDAL's tools, skipped with the reason where they are not installed.</summary>
public sealed class GdalTheoryAttribute : TheoryAttribute
{
    public GdalTheoryAttribute()
    {
        Skip = Gdal.Unavailable;
    }
}
