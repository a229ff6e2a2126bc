namespace Lumera.Services.Tests.Regions;

/// <summary>A test on fixtures made by GDAL and osmium, skipped with the reason where they (or, in that run, PostgreSQL) are missing.</summary>
public sealed class ToolFactAttribute : Xunit.FactAttribute
{
    public ToolFactAttribute()
    {
        Skip = ToolSkip.Reason;
    }
}
