/// <summary>One position reading: degrees, metres above the ellipsoid or sea level, the horizontal accuracy in metres (NaN when the source gives none), and the time of the reading in seconds since 1970.</summary>
public readonly record struct LocationFix(double Latitude, double Longitude, double Altitude, double HorizontalAccuracy, double Timestamp);
