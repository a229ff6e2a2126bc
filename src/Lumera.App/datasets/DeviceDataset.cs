/// <summary>A dataset imported on this device: where it came from and what it holds, as the local project lists it.</summary>
/// <param name="Id">Its id among the datasets of "On this device", also the name of its files.</param>
/// <param name="Name">The layer's name.</param>
/// <param name="FileName">The imported file's name, without its folder.</param>
/// <param name="ReferenceSystem">The file's own reference system, like "EPSG:2056".</param>
/// <param name="FeatureCount">Points, lines and polygons.</param>
public sealed record DeviceDataset(string Id, string Name, string FileName, string ReferenceSystem, int FeatureCount);
