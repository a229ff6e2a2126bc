/// <summary>One kind of near-me layer: where its cells come from, what its layers are called and styled with, what its failures say.</summary>
internal sealed class NearMeLayerKind
{
    public static readonly NearMeLayerKind Terrain = new(
        DataApi.DigitalElevationModelUrl, "DEM - ", "dem", "demUrl: {0}",
        "Could not load digital elevation model (DEM). Please check your connection and try again.\r\n{0}");

    public static readonly NearMeLayerKind PointsOfInterest = nearMe(
        "poi", "POI - ", "nearMeUrl: {0}", "Could not load points of interest (POI) near you. Please check your connection and try again.\r\n{0}");

    public static readonly NearMeLayerKind Roads = nearMe(
        "roads", "Roads - ", "roadsUrl: {0}", "Could not load roads near you. Please check your connection and try again.\r\n{0}");

    public static readonly NearMeLayerKind Trails = nearMe(
        "trails", "Trails - ", "trailsUrl: {0}", "Could not load trails near you. Please check your connection and try again.\r\n{0}");

    public static readonly NearMeLayerKind Rivers = nearMe(
        "rivers", "Rivers - ", "riversUrl: {0}", "Could not load rivers near you. Please check your connection and try again.\r\n{0}");

    public static readonly NearMeLayerKind Current = nearMe(
        "current", "Current - ", null, "Could not load current data near you. Please check your connection and try again.\r\n{0}");

    /// <summary>The kinds a reload fetches for every target cell, in fetch order; the current layer has its own timer.</summary>
    public static readonly NearMeLayerKind[] Fixed = [Terrain, PointsOfInterest, Roads, Trails, Rivers];

    /// <summary>Every kind, the current layer too: what an area download takes.</summary>
    public static readonly NearMeLayerKind[] All = [.. Fixed, Current];

    private readonly Func<string, string> url;

    private NearMeLayerKind(Func<string, string> url, string prefix, string stylesheetName, string? urlLogFormat, string failureFormat)
    {
        this.url = url;
        Prefix = prefix;
        StylesheetName = stylesheetName;
        UrlLogFormat = urlLogFormat;
        FailureFormat = failureFormat;
    }

    /// <summary>Put before the cell token to make a layer's id.</summary>
    public string Prefix { get; }

    public string StylesheetName { get; }

    /// <summary>How a reload logs the address it asks for; null when it is not logged.</summary>
    public string? UrlLogFormat { get; }

    /// <summary>The information line of a failed load, with the error text for {0}.</summary>
    public string FailureFormat { get; }

    public string Url(string s2) => url(s2);

    private static NearMeLayerKind nearMe(string type, string prefix, string? urlLogFormat, string failureFormat) =>
        new(s2 => DataApi.NearMeUrl(s2, type), prefix, type, urlLogFormat, failureFormat);
}
