/*
 * Checks how LocationSources.Create chooses a source and how NMEA and GPX tracks are read and
 * replayed, using small files written to a temporary folder. A replay gets its time from the now
 * field through a delegate, so a test moves it on by adding seconds, with no real waiting.
 * Sentence adds the checksum to NMEA lines, for the gpsd tests as well. A bad track must fail in
 * Create with a TrackFormatException, an unknown setting with a FormatException. Two tests call
 * the readers directly to see the timestamps they assign.
 */
namespace Lumera.App.Tests.Platform;

/// <summary>Recorded tracks written here as files, read as the program reads them, replayed on a test clock.</summary>
public sealed class TrackLocationSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own folder and clock, and file
    /// names may repeat between tests.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("lumera-tracks").FullName;
    /// <summary>
    /// Seconds on the test clock. It starts away from zero, so a replay that counted from zero and
    /// not from its Start would show the wrong fix.
    /// </summary>
    private double now = 100;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string write(string name, params string[] lines)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>An NMEA sentence with its checksum.</summary>
    internal static string Sentence(string body)
    {
        // The checksum is the XOR of the characters between $ and *, written as two hex digits.
        // For the body AB it is 41 XOR 42 = 03, giving $AB*03. The cast to byte expects plain
        // ASCII.
        byte sum = 0;
        foreach (var c in body)
        {
            sum ^= (byte)c;
        }
        return $"${body}*{sum:X2}";
    }

    [Fact]
    public void AnNmeaLogReplaysAtItsRecordedPaceTimesTheSpeedAndHoldsItsLastFix()
    {
        // The RMC and GGA of one second form one fix: the GGA brings altitude and dilution, the
        // RMC the date that a GGA lacks. The GSV sentence holds no position and must be passed
        // over.
        var path = write(
            "walk.nmea",
            Sentence("GPRMC,120000.00,A,4722.6140,N,00832.5020,E,0.5,0.0,241226,,,A"),
            Sentence("GPGGA,120000.00,4722.6140,N,00832.5020,E,1,08,1.2,410.5,M,47.0,M,,"),
            Sentence("GPGSV,1,1,01,01,40,083,46"),
            Sentence("GPRMC,120004.00,A,4722.6200,N,00832.5100,E,0.5,0.0,241226,,,A"),
            Sentence("GPGGA,120004.00,4722.6200,N,00832.5100,E,1,08,0.8,412.0,M,47.0,M,,"),
            Sentence("GPRMC,120008.00,V,,,,,,,241226,,,N"),
            Sentence("GNGGA,120010.00,4722.6300,S,00832.5200,W,1,08,1.0,415.0,M,47.0,M,,"));
        var source = LocationSources.Create("nmea:" + path, 0, 0, 2, () => now);
        // Creating the source reads the track but gives no fix; the first one appears with Start,
        // before the clock moves.
        Assert.Null(source.LastFix);
        source.Start();

        var first = source.LastFix!.Value;
        Assert.Equal(LocationServiceStatus.Running, source.Status);
        // NMEA writes degrees and minutes run together: 4722.6140 is 47 degrees and 22.614
        // minutes, so 47 + 22.614 / 60 = 47.3769. Longitudes have three digits for the degrees.
        Assert.Equal(47 + 22.614 / 60, first.Latitude, 9);
        Assert.Equal(8 + 32.502 / 60, first.Longitude, 9);
        Assert.Equal(410.5, first.AltitudeAboveSeaLevel);
        Assert.Equal(1.2 * NmeaTrack.MetresPerDilution, first.HorizontalAccuracy, 9);
        Assert.Equal(new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), first.Timestamp);

        // At twice the pace the second fix, four recorded seconds on, comes after two.
        now += 1.9;
        Assert.Equal(first, source.LastFix);
        // 1.9 seconds at double speed were 3.8 recorded seconds, just short of the second fix at
        // 4; 2.1 seconds make 4.2, just past it. Keeping off the exact boundary stops rounding
        // from deciding the result.
        now += 0.2;
        Assert.Equal(412.0, source.LastFix!.Value.AltitudeAboveSeaLevel);

        // The void RMC is no fix; the southern, western GGA is the last, and it stays.
        now += 100;
        var last = source.LastFix!.Value;
        // S and W turn the signs negative. Both sides are rounded because a tuple is compared
        // exactly, without a tolerance.
        Assert.Equal((Math.Round(-(47 + 22.63 / 60), 9), Math.Round(-(8 + 32.52 / 60), 9)), (Math.Round(last.Latitude, 9), Math.Round(last.Longitude, 9)));

        // Starting a running replay changes nothing; stopped and started again, it plays from its beginning.
        source.Start();
        // The replay is at its end here, so a Start that began again would show the first fix
        // instead.
        Assert.Equal(last, source.LastFix);
        source.Stop();
        Assert.Equal(last, source.LastFix);
        source.Start();
        Assert.Equal(first, source.LastFix);
    }

    /// <summary>
    /// The second argument is a word the error message must contain. The angle cases hold NaN,
    /// Infinity, signs and an exponent, which a lenient number parser could let through. 9030.0000
    /// is 90.5 degrees and 18000.6000 is 180.01, both just beyond the range.
    /// </summary>
    [Theory]
    [InlineData("GPRMC,120000.00,A,4722.6140,N,00832.5020,E,0.5,0.0,241226,,,A*00", "checksum")]
    [InlineData("$GPGGA,120004.00,4722.62", "cut off")]
    [InlineData("GPGGA,120004.00,4722.6200,N,00832.5100,E,1,08,0.8", "fields")]
    [InlineData("GPRMC,250000.00,A,4722.6140,N,00832.5020,E,0.5,0.0,241226,,,A", "time")]
    [InlineData("GPRMC,120004.00,A,47NaN,N,00832.5020,E,0.5,0.0,241226,,,A", "angle")]
    [InlineData("GPRMC,120004.00,A,4722.6140,N,008-Infinity,E,0.5,0.0,241226,,,A", "angle")]
    [InlineData("GPRMC,120004.00,A,47-1.5,N,00832.5020,E,0.5,0.0,241226,,,A", "angle")]
    [InlineData("GPRMC,120004.00,A,-130.000,N,00832.5020,E,0.5,0.0,241226,,,A", "angle")]
    [InlineData("GPRMC,120004.00,A,4722.6e1,N,00832.5020,E,0.5,0.0,241226,,,A", "angle")]
    [InlineData("GPGGA,120004.00,9030.0000,N,00832.5100,E,1,08,0.8,412.0,M,47.0,M,,", "90 degrees")]
    [InlineData("GPGGA,120004.00,4722.6200,N,18000.6000,W,1,08,0.8,412.0,M,47.0,M,,", "180 degrees")]
    [InlineData("GPGGA,120004.00,4722.6200,N,00832.5100,E,1,08,0.8,NaN,M,47.0,M,,", "number")]
    public void ABrokenSentenceIsReportedWithTheFileAndItsLine(string broken, string reason)
    {
        // A line with its own $ is used as it stands, and one ending in *00 keeps that checksum.
        // The rest get a correct checksum, so that the error comes from the faulty field and not
        // from the checksum test.
        var line = broken.StartsWith('$') ? broken : broken.EndsWith("*00", StringComparison.Ordinal) ? "$" + broken : Sentence(broken);
        var path = write("broken.nmea", Sentence("GPRMC,120000.00,A,4722.6140,N,00832.5020,E,0.5,0.0,241226,,,A"), "", line);

        // The error comes from Create, before any Start: the file is checked to its end up front.
        var error = Assert.Throws<TrackFormatException>(() => LocationSources.Create("nmea:" + path, 0, 0, 1, () => now));

        Assert.Equal((path, 3), (error.Path, error.Line));
        Assert.Contains(path, error.Message);
        Assert.Contains("line 3", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void AGpxTrackReplaysItsPointsWithTheirTimesAndElevations()
    {
        // Only the first point has an hdop, so the second must report its accuracy as NaN, meaning
        // unknown, and not as zero.
        var path = write(
            "hike.gpx",
            """<?xml version="1.0" encoding="UTF-8"?>""",
            """<gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1">""",
            "<trk><trkseg>",
            """<trkpt lat="47.3769" lon="8.5417"><ele>408</ele><time>2026-12-24T12:00:00Z</time><hdop>2</hdop></trkpt>""",
            """<trkpt lat="47.3771" lon="8.5420"><ele>409.5</ele><time>2026-12-24T12:00:10Z</time></trkpt>""",
            "</trkseg></trk></gpx>");
        var source = LocationSources.Create("gpx:" + path, 0, 0, 1, () => now);
        source.Start();
        Assert.Equal(new LocationFix(47.3769, 8.5417, 408, 2 * NmeaTrack.MetresPerDilution, new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds()), source.LastFix);
        // Exactly the ten seconds between the points at normal speed: a fix counts from its own
        // time on, not only after it.
        now += 10;
        Assert.Equal((47.3771, 8.5420, 409.5), (source.LastFix!.Value.Latitude, source.LastFix.Value.Longitude, source.LastFix.Value.AltitudeAboveSeaLevel));
        Assert.True(double.IsNaN(source.LastFix.Value.HorizontalAccuracy));
    }

    [Fact]
    public void AGgaOnlyLogPassingMidnightGoesOnIntoTheNextDay()
    {
        var path = write(
            "night.nmea",
            Sentence("GPGGA,235958.00,4722.6140,N,00832.5020,E,1,08,1.2,410.5,M,47.0,M,,"),
            Sentence("GPGGA,235959.00,4722.6150,N,00832.5020,E,1,08,1.2,410.5,M,47.0,M,,"),
            Sentence("GPGGA,000000.00,4722.6160,N,00832.5020,E,1,08,1.2,410.5,M,47.0,M,,"),
            Sentence("GPGGA,000001.00,4722.6170,N,00832.5020,E,1,08,1.2,410.5,M,47.0,M,,"));

        // A GGA has no date, so times count from the start of the first day: 23:59:58 is 86398.
        // The drop to 00:00:00 is read as a new day and gives 86400, which keeps the times rising.
        Assert.Equal([86398.0, 86399, 86400, 86401], NmeaTrack.Read(path).Select(f => f.Timestamp));
    }

    [Fact]
    public void AGpxPointStampedBeforeTheOneAheadOfItWaitsForItInsteadOfTurningTheReplayBack()
    {
        var path = write(
            "jumbled.gpx",
            """<gpx version="1.1" creator="test" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>""",
            """<trkpt lat="47.3769" lon="8.5417"><time>2026-12-24T12:00:10Z</time></trkpt>""",
            """<trkpt lat="47.3770" lon="8.5418"><time>2026-12-24T12:00:05Z</time></trkpt>""",
            """<trkpt lat="47.3771" lon="8.5419"><time>2026-12-24T12:00:20Z</time></trkpt>""",
            "</trkseg></trk></gpx>");
        var start = new DateTimeOffset(2026, 12, 24, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();

        // The middle point, stamped five seconds before the one ahead of it, is raised to that
        // point's time. It is neither dropped nor moved, so the times never fall.
        Assert.Equal([start + 10.0, start + 10, start + 20], GpxTrack.Read(path).Select(f => f.Timestamp));
    }

    // The cut-off file ends on the line after its last, where the reader ran out.
    [Theory]
    [InlineData("""<gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg>""", 2)]
    [InlineData("""<gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"><trk><trkseg><trkpt lat="95" lon="8"/></trkseg></trk></gpx>""", 1)]
    [InlineData("""<gpx version="1.1" creator="t" xmlns="http://www.topografix.com/GPX/1/1"></gpx>""", 1)]
    public void AGpxFileThatCannotBeReadIsReportedWithTheFileAndALine(string text, int line)
    {
        var path = write("bad.gpx", text);

        var error = Assert.Throws<TrackFormatException>(() => LocationSources.Create("gpx:" + path, 0, 0, 1, () => now));

        Assert.Equal((path, line), (error.Path, error.Line));
    }

    /// <summary>
    /// No setting at all means the fixed source. The gpsd cases run with no daemon started, so
    /// Create has to succeed without one.
    /// </summary>
    [Theory]
    [InlineData(null, typeof(FixedLocationSource))]
    [InlineData("fixed", typeof(FixedLocationSource))]
    [InlineData("none", typeof(NoLocationSource))]
    [InlineData("gpsd", typeof(GpsdLocationSource))]
    [InlineData("gpsd:127.0.0.1:3000", typeof(GpsdLocationSource))]
    public void TheSettingChoosesTheSource(string? setting, Type expected) =>
        Assert.IsType(expected, LocationSources.Create(setting, 47.3769, 8.5417, 1, () => now));

    /// <summary>
    /// Assert.Throws wants exactly FormatException, so an empty gpx path counts as a bad setting
    /// and not as a bad track. The message must repeat the setting for the user to find it.
    /// </summary>
    [Theory]
    [InlineData("gps")]
    [InlineData("gpsd:nowhere")]
    [InlineData("gpx:")]
    [InlineData("fixed:1,2")]
    public void AnUnknownSourceIsRefused(string setting) =>
        Assert.Contains(setting, Assert.Throws<FormatException>(() => LocationSources.Create(setting, 0, 0, 1, () => now)).Message);

    [Fact]
    public void AMissingTrackFileIsReportedNamingIt()
    {
        // The path is never written to, so the failure to open it must surface as a
        // TrackFormatException and not as a plain file error.
        var path = Path.Combine(folder, "missing.nmea");
        Assert.Contains(path, Assert.Throws<TrackFormatException>(() => LocationSources.Create("nmea:" + path, 0, 0, 1, () => now)).Message);
    }
}
