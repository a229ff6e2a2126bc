namespace Lumera.Services.Tests.Regions;

/// <summary>A table of cases on fixtures made by GDAL and osmium, skipped with the reason where they (or, in that run, PostgreSQL) are missing.</summary>
public sealed class ToolTheoryAttribute : Xunit.TheoryAttribute
{
    public ToolTheoryAttribute()
    {
        Skip = ToolSkip.Reason;
    }
}
