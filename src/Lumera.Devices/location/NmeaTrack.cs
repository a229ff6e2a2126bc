using System.Globalization;

/// <summary>Reads the fixes of an NMEA 0183 log: its RMC and GGA sentences, each checksum checked; other sentences are passed over.</summary>
public static class NmeaTrack
{
    /// <summary>Metres of horizontal error per unit of dilution of precision: a common rule of thumb for a consumer receiver.</summary>
    public const double MetresPerDilution = 5.0;

    /// <summary>The fixes in file order; an RMC and a GGA of the same second make one fix.</summary>
    /// <exception cref="TrackFormatException">A sentence is broken (bad checksum, cut off, malformed), or the log holds no fix.</exception>
    public static IReadOnlyList<LocationFix> Read(string path)
    {
        var sentences = new List<Sentence>();
        using (var reader = new StreamReader(TrackFile.Open(path)))
        {
            var number = 0;
            while (reader.ReadLine() is { } raw)
            {
                number++;
                var line = raw.Trim();
                if (line.Length == 0 || line[0] == '#')
                {
                    continue;
                }
                try
                {
                    if (parse(line) is { } sentence)
                    {
                        sentences.Add(sentence);
                    }
                }
                catch (FormatException e)
                {
                    throw new TrackFormatException(path, number, e.Message);
                }
            }
        }
        if (sentences.Count == 0)
        {
            throw new TrackFormatException(path, 1, "it holds no RMC or GGA sentence with a fix");
        }
        return toFixes(sentences);
    }

    /// <summary>A sentence with a fix, null for one without (a void RMC, a GGA of quality 0) or of another kind.</summary>
    private static Sentence? parse(string line)
    {
        if (line[0] != '$')
        {
            throw new FormatException("an NMEA sentence starts with '$'");
        }
        var star = line.LastIndexOf('*');
        if (star < 0 || star + 3 != line.Length)
        {
            throw new FormatException("the sentence is cut off (no checksum at its end)");
        }
        var body = line.AsSpan(1, star - 1);
        if (!byte.TryParse(line.AsSpan(star + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var expected))
        {
            throw new FormatException($"the checksum \"{line[(star + 1)..]}\" is not hexadecimal");
        }
        byte sum = 0;
        foreach (var c in body)
        {
            sum ^= (byte)c;
        }
        if (sum != expected)
        {
            throw new FormatException($"the checksum is {expected:X2} but the sentence sums to {sum:X2}");
        }
        var fields = body.ToString().Split(',');
        if (fields[0].Length != 5)
        {
            throw new FormatException($"\"{fields[0]}\" is not a sentence name");
        }
        return fields[0][2..] switch
        {
            "RMC" => rmc(fields),
            "GGA" => gga(fields),
            _ => null,
        };
    }

    // $--RMC,time,status,lat,N/S,lon,E/W,speed,course,date,...
    private static Sentence? rmc(string[] f)
    {
        need(f, 10, "RMC");
        if (f[2] != "A")
        {
            return null;
        }
        if (!DateOnly.TryParseExact(f[9], "ddMMyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
        {
            throw new FormatException($"the date \"{f[9]}\" is not ddmmyy");
        }
        return new Sentence(secondOfDay(f[1]), date, angle(f[3], f[4], 2, 'N', 'S'), angle(f[5], f[6], 3, 'E', 'W'), null, null);
    }

    // $--GGA,time,lat,N/S,lon,E/W,quality,satellites,hdop,altitude,M,...
    private static Sentence? gga(string[] f)
    {
        need(f, 10, "GGA");
        if (f[6] is "" or "0")
        {
            return null;
        }
        return new Sentence(secondOfDay(f[1]), null, angle(f[2], f[3], 2, 'N', 'S'), angle(f[4], f[5], 3, 'E', 'W'), optional(f[9]), optional(f[8]));
    }

    private static void need(string[] fields, int count, string kind)
    {
        if (fields.Length < count)
        {
            throw new FormatException($"a {kind} sentence has at least {count} fields, this one {fields.Length}");
        }
    }

    private static double secondOfDay(string text)
    {
        if (text.Length < 6 || !int.TryParse(text.AsSpan(0, 2), CultureInfo.InvariantCulture, out var h)
            || !int.TryParse(text.AsSpan(2, 2), CultureInfo.InvariantCulture, out var m)
            || !double.TryParse(text.AsSpan(4), NumberStyles.Float, CultureInfo.InvariantCulture, out var s)
            || h > 23 || m > 59 || s >= 61)
        {
            throw new FormatException($"the time \"{text}\" is not hhmmss");
        }
        return h * 3600 + m * 60 + s;
    }

    /// <summary>An angle written as degrees and decimal minutes (ddmm.mmmm, dddmm.mmmm) with its hemisphere, at most 90 or 180 degrees.</summary>
    private static double angle(string text, string hemisphere, int degreeDigits, char positive, char negative)
    {
        var limit = degreeDigits == 2 ? 90 : 180;
        // Digits and a decimal point only; the parser takes "NaN" and "-Infinity" whatever the style, hence the range.
        if (text.Length < degreeDigits + 2
            || !int.TryParse(text.AsSpan(0, degreeDigits), NumberStyles.None, CultureInfo.InvariantCulture, out var degrees)
            || !double.TryParse(text.AsSpan(degreeDigits), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var minutes)
            || !(minutes is >= 0 and < 60) || degrees + (minutes / 60) > limit)
        {
            throw new FormatException($"\"{text}\" is not an angle of at most {limit} degrees in degrees and minutes");
        }
        var value = degrees + (minutes / 60);
        return hemisphere.Length == 1 && hemisphere[0] == positive ? value
            : hemisphere.Length == 1 && hemisphere[0] == negative ? -value
            : throw new FormatException($"\"{hemisphere}\" is not {positive} or {negative}");
    }

    private static double? optional(string text) =>
        text.Length == 0 ? null
        : double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value) ? value
        : throw new FormatException($"\"{text}\" is not a number");

    /// <summary>Dates each sentence from the RMC before it (the first RMC for those ahead of any) and merges sentences of the same time.</summary>
    private static List<LocationFix> toFixes(List<Sentence> sentences)
    {
        var date = sentences.FirstOrDefault(s => s.Date is not null).Date ?? DateOnly.FromDateTime(DateTime.UnixEpoch);
        var fixes = new List<LocationFix>();
        double? lastSecond = null;
        foreach (var s in sentences)
        {
            if (s.Date is { } own)
            {
                date = own;
            }
            else if (lastSecond is { } previous && s.SecondOfDay < previous - 43200)
            {
                // A GGA-only log passing midnight.
                date = date.AddDays(1);
            }
            lastSecond = s.SecondOfDay;
            var time = new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds() / 1000.0 + s.SecondOfDay;
            var accuracy = s.Dilution is { } hdop ? hdop * MetresPerDilution : double.NaN;
            if (fixes.Count > 0 && Math.Abs(fixes[^1].Timestamp - time) < 1e-3)
            {
                var last = fixes[^1];
                fixes[^1] = last with
                {
                    AltitudeAboveSeaLevel = s.Altitude ?? last.AltitudeAboveSeaLevel,
                    HorizontalAccuracy = double.IsNaN(accuracy) ? last.HorizontalAccuracy : accuracy,
                };
                continue;
            }
            time = fixes.Count > 0 ? Math.Max(time, fixes[^1].Timestamp) : time;
            fixes.Add(new LocationFix(s.Latitude, s.Longitude, s.Altitude ?? (fixes.Count > 0 ? fixes[^1].AltitudeAboveSeaLevel : 0), accuracy, time));
        }
        return fixes;
    }

    private readonly record struct Sentence(double SecondOfDay, DateOnly? Date, double Latitude, double Longitude, double? Altitude, double? Dilution);
}
