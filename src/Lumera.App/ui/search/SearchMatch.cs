/// <summary>A feature a search found: the object it is built as, its name, the dataset it belongs to and how far it lies from the viewer.</summary>
public readonly record struct SearchMatch(FeatureHandle Handle, string Name, string Dataset, float Metres);
