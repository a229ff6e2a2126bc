/*
 * Runs GpsdLocationSource against two kinds of peer on one loopback port: a gpsd that gpsfake
 * feeds from a generated NMEA log, and a bare TcpListener that sends whatever the test chooses.
 * The constructor only picks the port and writes the log, so nothing listens until a test calls
 * startDaemon or opens the listener. The source works in the background, so the tests poll its
 * Status and LastFix up to a shared time limit. ParseReport is checked directly on single JSON
 * lines, with no socket.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lumera.App.Tests.Platform;

/// <summary>The real gpsd, started by gpsfake on a loopback port and fed an NMEA log written here.</summary>
public sealed class GpsdLocationSourceTests : IDisposable
{
    /// <summary>
    /// An upper limit for each wait, not a delay: SpinUntil returns as soon as its condition holds,
    /// so a larger value costs time only when a test fails.
    /// </summary>
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(30);

    private readonly string folder = Directory.CreateTempSubdirectory("lumera-gpsd").FullName;
    /// <summary>
    /// Chosen once per test instance, so a daemon started again listens where the source is already
    /// trying to reconnect.
    /// </summary>
    private readonly int port = freePort();
    private readonly string log;
    /// <summary>
    /// Null while no daemon is meant to run; stopDaemon relies on this to do nothing when called
    /// again.
    /// </summary>
    private Process? daemon;

    public GpsdLocationSourceTests()
    {
        log = Path.Combine(folder, "walk.nmea");
        var lines = new List<string>();
        // One RMC and GGA pair per second for thirty seconds. The latitude climbs from 4722.6140
        // to 4722.6430, which is 47.3769 to about 47.3774 degrees, while the longitude stays put.
        for (var i = 0; i < 30; i++)
        {
            var time = $"1200{i:00}.00";
            var latitude = $"4722.{6140 + i * 10:0000}";
            lines.Add(TrackLocationSourceTests.Sentence($"GPRMC,{time},A,{latitude},N,00832.5020,E,0.5,0.0,241226,,,A"));
            lines.Add(TrackLocationSourceTests.Sentence($"GPGGA,{time},{latitude},N,00832.5020,E,1,08,1.2,410.5,M,47.0,M,,"));
        }
        File.WriteAllLines(log, lines);
    }

    public void Dispose()
    {
        // The daemon goes first, because gpsfake plays the log that lies in this folder.
        stopDaemon();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void FixesArriveFromGpsdAndComeBackAfterTheDaemonWasStoppedAndStartedAgain()
    {
        startDaemon();
        var source = new GpsdLocationSource("127.0.0.1", port);
        try
        {
            source.Start();
            Assert.True(SpinWait.SpinUntil(() => source.LastFix is not null, patience), $"no fix from gpsd; status {source.Status}");
            Assert.Equal(LocationServiceStatus.Running, source.Status);
            var fix = source.LastFix!.Value;
            // Any second of the log may be the first one seen, so the latitude is checked as a
            // range; the constant longitude can be checked to six decimals.
            Assert.InRange(fix.Latitude, 47.3769, 47.3820);
            Assert.Equal(8 + 32.502 / 60, fix.Longitude, 6);
            Assert.Equal("gpsd 127.0.0.1:" + port, source.Description);

            // The daemon goes away: the service waits for it, then picks up where the log plays again.
            stopDaemon();
            // Losing a connection that once worked leads to Initializing and further attempts,
            // unlike a first connection that cannot be made, which ends in Failed.
            Assert.True(SpinWait.SpinUntil(() => source.Status == LocationServiceStatus.Initializing, patience), $"status {source.Status} after gpsd stopped");
            startDaemon();
            Assert.True(SpinWait.SpinUntil(() => source.Status == LocationServiceStatus.Running && source.LastFix != fix, patience), $"no new fix after gpsd came back; status {source.Status}");
        }
        finally
        {
            source.Stop();
        }
        // Read without waiting, so Stop must have set the status by the time it returns.
        Assert.Equal(LocationServiceStatus.Stopped, source.Status);
    }

    [Fact]
    public void ADaemonThatCannotBeReachedFailsTheServiceAndAStartTriesAgain()
    {
        // No daemon has been started yet, so the connection is refused. The same instance must
        // later leave Failed through a second Start.
        var source = new GpsdLocationSource("127.0.0.1", port);
        source.Start();
        Assert.True(SpinWait.SpinUntil(() => source.Status == LocationServiceStatus.Failed, patience), $"status {source.Status}");
        Assert.Null(source.LastFix);

        startDaemon();
        source.Start();
        Assert.True(SpinWait.SpinUntil(() => source.LastFix is not null, patience), $"no fix after the retry; status {source.Status}");
        source.Stop();
    }

    /// <summary>
    /// With both altitudes present, altMSL (410.5) is taken and not altHAE (457.5); with neither,
    /// the altitude is 0. Without eph, the accuracy combines epx and epy: 3 and 4 give the square
    /// root of 9 + 16, which is 5.
    /// </summary>
    [Theory]
    [InlineData("""{"class":"TPV","mode":3,"time":"2026-12-24T12:00:13.000Z","lat":47.5,"lon":8.25,"altHAE":457.5,"altMSL":410.5,"eph":7.5}""", 47.5, 8.25, 410.5, 7.5)]
    [InlineData("""{"class":"TPV","mode":2,"lat":-33.9,"lon":151.2,"epx":3,"epy":4}""", -33.9, 151.2, 0, 5)]
    public void ATpvReportWithAFixIsRead(string line, double latitude, double longitude, double altitude, double accuracy)
    {
        var fix = GpsdLocationSource.ParseReport(line)!.Value;
        Assert.Equal((latitude, longitude, altitude, accuracy), (fix.Latitude, fix.Longitude, fix.AltitudeAboveSeaLevel, fix.HorizontalAccuracy));
    }

    /// <summary>
    /// ParseReport answers null and does not throw, whether the line is no JSON, JSON that is no
    /// object, another class, a mode that is missing, text or below 2, or a coordinate that is
    /// missing, text or out of range. 1e400 is valid JSON but too large for a double.
    /// </summary>
    [Theory]
    [InlineData("""{"class":"TPV","mode":1}""")]
    [InlineData("""{"class":"TPV","mode":1,"lat":47.5,"lon":8.2}""")]
    [InlineData("""{"class":"TPV","mode":0,"lat":47.5,"lon":8.2}""")]
    [InlineData("""{"class":"TPV","lat":47.5,"lon":8.2}""")]
    [InlineData("""{"class":"TPV","mode":"3","lat":47.5,"lon":8.2}""")]
    [InlineData("""{"class":"TPV","mode":3,"lat":1e400,"lon":8.2}""")]
    [InlineData("""{"class":"TPV","mode":3,"lat":1000,"lon":8.2}""")]
    [InlineData("""{"class":"TPV","mode":3,"lat":-90.5,"lon":8.2}""")]
    [InlineData("""{"class":"TPV","mode":3,"lat":47.5,"lon":180.01}""")]
    [InlineData("""{"class":"TPV","mode":3,"lat":47.5,"lon":-1e400}""")]
    [InlineData("""{"class":"TPV","mode":3,"lat":47.5}""")]
    [InlineData("""{"class":"SKY","mode":3,"lat":47.5,"lon":8.2}""")]
    [InlineData("""{"class":"TPV","mode":3,"lat":"47.5","lon":8.2}""")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    public void AnyOtherLineIsNoFix(string line) => Assert.Null(GpsdLocationSource.ParseReport(line));

    [Fact]
    public async Task AReportThatNeverEndsDropsTheConnectionWithALogLineAndTheServiceConnectsAgain()
    {
        // Must listen before the source starts, since a first connection that is refused fails the
        // service.
        using var endpoint = new TcpListener(IPAddress.Loopback, port);
        endpoint.Start();
        // The source may log from its own thread while the test enumerates the lines, so the
        // collection has to allow both at once.
        var lines = new ConcurrentQueue<string>();
        var source = new GpsdLocationSource("127.0.0.1", port, lines.Enqueue);
        try
        {
            source.Start();
            using (var endless = await endpoint.AcceptTcpClientAsync().WaitAsync(patience))
            {
                // Without a line break the report never ends. At most 64 blocks of 16 KiB, 1 MiB
                // in all, are sent; the loop stops earlier once the log line appears.
                var junk = Enumerable.Repeat((byte)'x', 16 * 1024).ToArray();
                try
                {
                    for (var i = 0; i < 64 && !lines.Any(l => l.Contains("longer than")); i++)
                    {
                        await endless.GetStream().WriteAsync(junk);
                    }
                }
                catch (IOException)
                {
                    // The source hung up in the middle of the stream.
                }
            }
            Assert.True(
                SpinWait.SpinUntil(() => lines.Any(l => l.Contains("127.0.0.1:" + port) && l.Contains($"longer than {GpsdLocationSource.MaxReportLength} bytes")), patience),
                "no log line about the endless report: " + string.Join(" | ", lines));

            // A second accepted connection shows that the source dialled again by itself, with no
            // new call to Start.
            using var again = await endpoint.AcceptTcpClientAsync().WaitAsync(patience);
            // The line break ends the report; without it the source would go on waiting for the
            // rest.
            await again.GetStream().WriteAsync("""{"class":"TPV","mode":3,"lat":47.5,"lon":8.25}"""u8.ToArray().Append((byte)'\n').ToArray());
            Assert.True(SpinWait.SpinUntil(() => source.LastFix is not null, patience), $"no fix after the reconnection; status {source.Status}");
        }
        finally
        {
            source.Stop();
        }
    }

    private void startDaemon()
    {
        var start = new ProcessStartInfo("gpsfake") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { "-P", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "-q", "-n", "-c", "0.1", log })
        {
            start.ArgumentList.Add(argument);
        }
        daemon = Process.Start(start) ?? throw new InvalidOperationException("gpsfake did not start (apt-get install -y gpsd gpsd-clients).");
        // The output is read only to be thrown away: a redirected pipe that nobody empties fills
        // up and blocks the child process.
        daemon.OutputDataReceived += (_, _) => { };
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginOutputReadLine();
        daemon.BeginErrorReadLine();
        // gpsfake takes a few seconds to bring its daemon up.
        Assert.True(SpinWait.SpinUntil(listening, patience), "gpsd did not come up under gpsfake");
    }

    /// <summary>
    /// Tries a real connection and closes it at once; a refused one means that nobody listens.
    /// </summary>
    private bool listening()
    {
        try
        {
            using var probe = new TcpClient();
            probe.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void stopDaemon()
    {
        if (daemon is not { } running)
        {
            return;
        }
        // Cleared before the kill, so that Dispose does not handle the same process again if a
        // later step here throws.
        daemon = null;
        if (!running.HasExited)
        {
            // gpsd runs as a child of gpsfake, so the whole tree has to go or gpsd would keep the
            // port.
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }
        running.Dispose();
        // The killed daemon may hold its port a moment longer; one started meanwhile could not take it.
        Assert.True(SpinWait.SpinUntil(() => !listening(), patience), "gpsd still listens after it was stopped");
    }

    /// <summary>
    /// Port 0 lets the system pick an unused port. The listener closes on return, which leaves the
    /// port open for the daemon or the test's own listener to take.
    /// </summary>
    private static int freePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
