/*
 * Merges the settings file, environment and command line into one configuration and exposes it as
 * typed properties with defaults. Load builds the configuration, collects the --open paths from
 * the raw arguments and reads the numbers once to fail early. The properties cache nothing: each
 * read goes back to the configuration through text, number, within or wholeAtLeastOne, and a
 * malformed number throws a FormatException naming its key. HelpText prints the two tables at the
 * top; parsing does not use them, so a new setting needs both an entry there and a property.
 */
using System.Globalization;
using Halcyonworks.Caching;
using Microsoft.Extensions.Configuration;

/// <summary>The program's settings: appsettings.json beside the program, LUMERA_ environment variables, then command-line switches.</summary>
public sealed class AppSettings
{
    /// <summary>Every setting with its meaning, as <c>--help</c> prints them.</summary>
    public static readonly IReadOnlyList<(string Key, string Meaning)> Documented =
    [
        ("AccountApiBaseUrl", "base address of the account API; empty starts the embedded services"),
        ("DataApiBaseUrl", "base address of the near-me data service; empty starts the embedded services"),
        ("WebPortalBaseUrl", "base address of the web portal; empty starts the embedded services"),
        ("IdentityBaseUrl", "base address of the identity service; empty starts the embedded services"),
        ("DataFolder", "the app's data folder (default: the user's local application data folder, lumera)"),
        ("Location:Source", "where the location comes from: " + LocationSources.Forms),
        ("Location:Latitude", "the fixed location, degrees north, -90 to 90 (default 47.3769)"),
        ("Location:Longitude", "the fixed location, degrees east, -180 to 180 (default 8.5417)"),
        ("Location:Speed", "replay speed of a recorded track, above 0; 1 for its recorded pace (default 1)"),
        ("Orientation:Replay", "a recorded CSV (seconds, true heading, attitude x, y, z, w) played as compass and gyroscope"),
        ("Camera:Source", "a video file played in a loop as the back camera; one that cannot play is told at start and left out"),
        ("Window:Width", "window width in pixels (default 1280)"),
        ("Window:Height", "window height in pixels (default 720)"),
        ("Window:FrameCap", "frames per second at the most; 0 for no cap (default 60)"),
        ("Http:TimeoutSeconds", "time-out of one HTTP transfer in seconds (default 30)"),
        ("Http:MaxAnswerMegabytes", "the most one HTTP answer may hold once unpacked, in MB; a larger one fails (default 32)"),
        ("Cache:MaxMegabytes", "the disk cache's texts together at the most, in megabytes; the least recently used go first (default 1024)"),
        ("Cache:MaxEntries", "the disk cache's entries at the most; the least recently used go first (default 200000)"),
        ("Demo:Email", "the demo account's e-mail address on the embedded services (default demo@lumera.local)"),
        ("Demo:Password", "the demo account's password on the embedded services (default lumera-demo)"),
    ];

    /// <summary>The command-line switches for people and tests.</summary>
    public static readonly IReadOnlyList<(string Switch, string Meaning)> Switches =
    [
        ("--scene NAME", "start in that scene"),
        ("--frames N", "quit after N frames"),
        ("--screenshot PATH", "save the window as PNG before quitting"),
        ("--open PATH", "import a file into \"On this device\" once signed in, as if dropped on the window; repeatable"),
        ("--height-attribute NAME", "imported features without heights of their own take them from this attribute, in metres (negative below ground)"),
        ("--input-script PATH", "play pointer and key input from a script instead of the devices (see below)"),
        ("--frame-time SECONDS", "every frame advances game time by exactly SECONDS, however long it took: repeatable runs"),
        ("--help", "print this text"),
    ];

    private readonly IConfiguration configuration;

    /// <summary>
    /// Nothing is read or checked here: a bad value throws only when its property is read, and
    /// OpenPaths stays empty unless Load fills it.
    /// </summary>
    public AppSettings(IConfiguration configuration)
    {
        this.configuration = configuration;
    }

    /// <summary>
    /// Null when the key is missing or empty, so callers have one case to test for "not
    /// configured".
    /// </summary>
    public string? AccountApiBaseUrl => text("AccountApiBaseUrl");

    public string? DataApiBaseUrl => text("DataApiBaseUrl");

    public string? WebPortalBaseUrl => text("WebPortalBaseUrl");

    public string? IdentityBaseUrl => text("IdentityBaseUrl");

    public string DataFolder => text("DataFolder") ?? DefaultDataFolder.Path;

    /// <summary>
    /// The default is repeated in the text of Documented, so the two must change together; the same
    /// holds for the other defaults written out here.
    /// </summary>
    public double Latitude => within("Location:Latitude", 47.3769, -90, 90);

    public double Longitude => within("Location:Longitude", 8.5417, -180, 180);

    public string? LocationSource => text("Location:Source");

    /// <summary>
    /// Zero and negative speeds are refused here; text that is no number has already thrown in
    /// number.
    /// </summary>
    public double LocationSpeed => number("Location:Speed", 1) is var speed and > 0
        ? speed
        : throw new FormatException($"The setting Location:Speed must be a positive number, not \"{text("Location:Speed")}\".");

    public string? OrientationReplay => text("Orientation:Replay");

    public string? CameraSource => text("Camera:Source");

    /// <summary>
    /// The cast drops a fraction, so 1280.9 becomes 1280.
    /// </summary>
    public int WindowWidth => (int)number("Window:Width", 1280);

    public int WindowHeight => (int)number("Window:Height", 720);

    public int FrameCap => (int)number("Window:FrameCap", 60);

    public double HttpTimeoutSeconds => number("Http:TimeoutSeconds", 30);

    /// <summary>
    /// The limit of 2047 keeps the byte count within an int: 2047 * 1024 * 1024 is 2146435072,
    /// while 2048 would give 2147483648, one more than int.MaxValue. Fractions are allowed, so 0.5
    /// gives 524288 bytes.
    /// </summary>
    public int HttpMaxAnswerBytes => number("Http:MaxAnswerMegabytes", 32) is var megabytes && megabytes > 0 && megabytes <= 2047
        ? (int)(megabytes * 1024 * 1024)
        : throw new FormatException($"The setting Http:MaxAnswerMegabytes must be more than 0 and at most 2047, not {megabytes}.");

    public int CacheMaxMegabytes => wholeAtLeastOne("Cache:MaxMegabytes", DiskCacheBounds.DefaultMaxMegabytes);

    public int CacheMaxEntries => wholeAtLeastOne("Cache:MaxEntries", DiskCacheBounds.DefaultMaxEntries);

    public string DemoEmail => text("Demo:Email") ?? "demo@lumera.local";

    public string DemoPassword => text("Demo:Password") ?? "lumera-demo";

    /// <summary>
    /// Command-line switches land in the same configuration as the settings, under their name
    /// without the dashes. Keys ignore case, so an environment variable LUMERA_SCENE sets this one
    /// too.
    /// </summary>
    public string? Scene => text("scene");

    /// <summary>
    /// Null means the switch was not given. "120" gives 120, while "2.5" throws, since only whole
    /// numbers parse.
    /// </summary>
    public int? Frames => text("frames") is not { } frames
        ? null
        : int.TryParse(frames, NumberStyles.Integer, CultureInfo.InvariantCulture, out var count)
            ? count
            : throw new FormatException($"The switch --frames must be a whole number, not \"{frames}\".");

    /// <summary>The fixed game time of one frame, or null to follow the clock.</summary>
    public double? FrameTime => text("frame-time") is not { } frameTime
        ? null
        : double.TryParse(frameTime, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0 && double.IsFinite(seconds)
            ? seconds
            : throw new FormatException($"The switch --frame-time must be a positive number of seconds, not \"{frameTime}\".");

    public string? Screenshot => text("screenshot");

    public string? InputScript => text("input-script");

    /// <summary>The attribute imported files take their heights from where they carry none.</summary>
    public string? HeightAttribute => text("height-attribute");

    /// <summary>The files named with <c>--open</c>, in order; the configuration keeps only the last of a repeated switch.</summary>
    public IReadOnlyList<string> OpenPaths { get; private init; } = [];

    /// <summary>Reads the settings in their order of precedence, the last one winning.</summary>
    public static AppSettings Load(string[] args)
    {
        // A later source overrides an earlier one key by key: with Window:Width 1280 in the file,
        // LUMERA_Window__Width=1600 and --Window:Width 1920, the width is 1920. The base path
        // makes the file's place independent of the working directory, and a missing file just
        // leaves the defaults.
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("LUMERA_")
            .AddCommandLine(args)
            .Build();
        var settings = new AppSettings(configuration) { OpenPaths = switchValues(args, "--open") };
        // Every number is read once here, so that a malformed one is reported before anything starts.
        _ = (settings.Latitude, settings.Longitude, settings.LocationSpeed, settings.WindowWidth, settings.WindowHeight, settings.FrameCap, settings.HttpTimeoutSeconds, settings.HttpMaxAnswerBytes, settings.CacheMaxMegabytes, settings.CacheMaxEntries, settings.Frames, settings.FrameTime);
        // A new numeric setting must join the tuple above, or a malformed value surfaces only when
        // its property is first read.
        return settings;
    }

    /// <summary>The text of <c>--help</c>.</summary>
    public static string HelpText()
    {
        var lines = new List<string>
        {
            "Lumera: your geographic datasets around you in 3D.",
            "",
            "Usage: Lumera.Desktop [switches] [--Key value ...]",
            "",
            "Switches:",
        };
        // The first column is padded to 22 characters but never cut: a longer entry, such as
        // "--height-attribute NAME" with 23, pushes its meaning one place to the right.
        lines.AddRange(Switches.Select(s => $"  {s.Switch,-22} {s.Meaning}"));
        lines.Add("");
        lines.Add("Settings (appsettings.json, environment LUMERA_<Key> with __ for ':', or --Key value):");
        lines.AddRange(Documented.Select(s => $"  {s.Key,-22} {s.Meaning}"));
        lines.AddRange(
        [
            "",
            "Input scripts: one step a line, FRAME COMMAND [ARGUMENTS], frames counted from 1; # starts a comment.",
            "  move X Y, down, up, click X Y (up on the next frame), press KEY, release KEY,",
            "  key KEY[+KEY...] (up on the next frame), type TEXT, wheel NOTCHES, drop PATH (a file dropped on",
            "  the window). X and Y are window pixels from the top left; keys are named as A, Digit1, Enter,",
            "  Backspace, LeftControl, Left, F1.",
        ]);
        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Collects every value of a repeated switch in order, in both spellings: "--open a --open=b"
    /// gives a, then b.
    /// </summary>
    private static string[] switchValues(string[] args, string name)
    {
        var values = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == name)
            {
                // Advancing i consumes the value, so it is not examined as a switch itself. A
                // switch at the very end has no value and throws.
                values.Add(i + 1 < args.Length ? args[++i] : throw new FormatException($"The switch {name} needs a path."));
            }
            else if (args[i].StartsWith(name + "=", StringComparison.Ordinal))
            {
                values.Add(args[i][(name.Length + 1)..]);
            }
        }
        return [.. values];
    }

    /// <summary>
    /// An empty value counts as unset, yet it still hides lower sources: "--DataFolder=" on the
    /// command line masks a folder named in appsettings.json and brings back the default.
    /// </summary>
    private string? text(string key) => configuration[key] is { Length: > 0 } value ? value : null;

    private int wholeAtLeastOne(string key, int fallback)
    {
        var value = number(key, fallback);
        // The range is tested on the double, before the cast, so a value beyond int.MaxValue is
        // refused instead of overflowing. 2.5 fails because its floor is 2; "1e3" passes as 1000.
        return value is >= 1 and <= int.MaxValue && value == Math.Floor(value)
            ? (int)value
            : throw new FormatException($"The setting {key} must be a whole number of at least 1, not {value.ToString(CultureInfo.InvariantCulture)}.");
    }

    /// <summary>
    /// Only a missing or empty value yields the fallback; a malformed one throws, so a typing error
    /// is never silently replaced by the default.
    /// </summary>
    private double number(string key, double fallback)
    {
        if (text(key) is not { } value)
        {
            return fallback;
        }
        // The invariant culture makes "47.5" read alike on every machine and refuses "47,5". The
        // finite check turns away NaN and infinities, which do parse as doubles but would make the
        // integer casts above meaningless.
        if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) || !double.IsFinite(parsed))
        {
            throw new FormatException($"The setting {key} must be a number, not \"{value}\".");
        }
        return parsed;
    }

    /// <summary>
    /// Both ends are included: a latitude of 90 passes and 90.5 throws. The message quotes the text
    /// as configured, not the parsed number.
    /// </summary>
    private double within(string key, double fallback, double min, double max) =>
        number(key, fallback) is var value && value >= min && value <= max
            ? value
            : throw new FormatException(string.Format(CultureInfo.InvariantCulture, "The setting {0} must be a number from {1} to {2}, not \"{3}\".", key, min, max, text(key)));
}
