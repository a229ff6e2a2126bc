/// <summary>The built-in templates a dataset is built from, by path; the scenes register one under each.</summary>
public static class TemplatePaths
{
    public const string Sphere = "Prefabs/Sphere";
    public const string Dot = "Prefabs/Dot";
    public const string Shape = "Prefabs/Shape";
    public const string DemShape = "Prefabs/DemShape";
    public const string Line = "Prefabs/Line";
    public const string Label = "Prefabs/Label";
}
