/// <summary>An area downloaded ahead: where, how wide, when, how much, and the addresses it put into the disk cache.</summary>
public sealed record OfflineArea(string Name, double Latitude, double Longitude, int RadiusMeters, DateTime DownloadedAt, long Bytes, string[] Urls);
