/// <summary>
/// One position reading: degrees, the height in metres above mean sea level (as terrain and recorded tracks give heights),
/// the horizontal accuracy in metres (NaN when the source gives none), and the time of the reading in seconds since 1970.
/// </summary>
public readonly record struct LocationFix(double Latitude, double Longitude, double AltitudeAboveSeaLevel, double HorizontalAccuracy, double Timestamp);
