/// <summary>What a feature of a dataset is drawn as.</summary>
public enum FeatureKind
{
    Point,
    Line,
    Shape,
}
