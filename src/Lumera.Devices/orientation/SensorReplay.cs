using System.Globalization;
using System.Numerics;

/// <summary>A recorded CSV of compass and gyroscope readings (seconds, true heading, attitude x, y, z, w) played as both devices, holding its last row at the end.</summary>
/// <remarks>The replay's clock starts when the sensors are first switched on, so a scene starts with the first row.</remarks>
public sealed class SensorReplay : ICompass, IGyroscope
{
    private readonly Reading[] readings;
    private readonly double[] times;
    private readonly Func<double> clock;
    private double? startedAt;
    private bool enabled;

    private SensorReplay(Reading[] readings, Func<double> clock)
    {
        this.readings = readings;
        times = [.. readings.Select(r => r.Time)];
        this.clock = clock;
    }

    public bool IsPresent => true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (value)
            {
                startedAt ??= clock();
            }
        }
    }

    public float TrueHeading => current()?.Heading ?? 0;

    public double Timestamp => current()?.Time ?? 0;

    public Quaternion Attitude => current()?.Attitude ?? Quaternion.Identity;

    /// <param name="clock">Real seconds as the frame loop sees them.</param>
    /// <exception cref="TrackFormatException">The file cannot be read, or a row is not six numbers with a unit quaternion.</exception>
    public static SensorReplay Read(string path, Func<double> clock)
    {
        var rows = new List<Reading>();
        using var reader = new StreamReader(TrackFile.Open(path));
        var number = 0;
        while (reader.ReadLine() is { } line)
        {
            number++;
            var fields = line.Split(',', StringSplitOptions.TrimEntries);
            if (line.Trim().Length == 0 || line.TrimStart().StartsWith('#'))
            {
                continue;
            }
            var values = new double[fields.Length];
            var numeric = fields.Length == 6 && fields.Select((f, i) => double.TryParse(f, NumberStyles.Float, CultureInfo.InvariantCulture, out values[i])).All(ok => ok);
            if (!numeric)
            {
                // A heading row of names is welcome on the first line only.
                if (rows.Count == 0 && number == 1 && !double.TryParse(fields[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                {
                    continue;
                }
                throw new TrackFormatException(path, number, "a row is six numbers: seconds, true heading, attitude x, y, z, w");
            }
            // The parser takes "NaN" and "Infinity" as numbers; one such reading would stay in the compass filter for good.
            if (!Array.TrueForAll(values, double.IsFinite))
            {
                throw new TrackFormatException(path, number, "a row holds NaN or an infinity, not six finite numbers");
            }
            var attitude = new Quaternion((float)values[2], (float)values[3], (float)values[4], (float)values[5]);
            if (MathF.Abs(attitude.Length() - 1) > 0.01f)
            {
                throw new TrackFormatException(path, number, "the attitude is not a unit quaternion");
            }
            if (rows.Count > 0 && values[0] < rows[^1].Time)
            {
                throw new TrackFormatException(path, number, "the time goes back");
            }
            rows.Add(new Reading(values[0], EulerAngles.Wrap((float)values[1]), Quaternion.Normalize(attitude)));
        }
        if (rows.Count == 0)
        {
            throw new TrackFormatException(path, Math.Max(1, number), "it holds no reading");
        }
        return new SensorReplay([.. rows], clock);
    }

    private Reading? current()
    {
        if (startedAt is not { } start)
        {
            return null;
        }
        var recorded = times[0] + (clock() - start);
        var index = Array.BinarySearch(times, recorded);
        index = index >= 0 ? index : ~index - 1;
        return readings[Math.Clamp(index, 0, readings.Length - 1)];
    }

    private readonly record struct Reading(double Time, float Heading, Quaternion Attitude);
}
