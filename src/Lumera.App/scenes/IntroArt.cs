using Lumera.Engine;

/// <summary>The intro's picture and sound, made here rather than shipped: a dark sky with rings of light over a horizon grid, and a two-note chime.</summary>
public static class IntroArt
{
    public const int PictureWidth = 640;
    public const int PictureHeight = 360;
    public const int SampleRate = 22050;

    public static Picture Splash()
    {
        var pixels = new byte[PictureWidth * PictureHeight * 4];
        var cx = PictureWidth / 2f;
        var cy = PictureHeight * 0.42f;
        var horizon = PictureHeight * 0.68f;
        for (var y = 0; y < PictureHeight; y++)
        {
            for (var x = 0; x < PictureWidth; x++)
            {
                var dx = x - cx;
                var dy = y - cy;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                // Deep blue towards the edges, lighter round the centre.
                var glow = MathF.Exp(-r / 150f);
                var red = 0.03f + 0.10f * glow;
                var green = 0.06f + 0.30f * glow;
                var blue = 0.14f + 0.45f * glow;
                // Three thin rings of cyan light.
                foreach (var ring in (ReadOnlySpan<float>)[46f, 78f, 112f])
                {
                    var edge = MathF.Exp(-MathF.Pow((r - ring) / 2.2f, 2)) * (1.1f - ring / 140f);
                    red += 0.05f * edge;
                    green += 0.65f * edge;
                    blue += 0.85f * edge;
                }
                // A perspective grid on the ground, fading into the distance; the last rows stay plain so the picture's edges meet cleanly.
                if (y > horizon && y < PictureHeight - 2)
                {
                    var depth = (y - horizon) / (PictureHeight - horizon);
                    var lineAcross = MathF.Abs(MathF.Sin(12f / (depth + 0.08f))) < 0.06f;
                    var ray = dx / (y - horizon + 1f) * 3f;
                    var lineAlong = MathF.Abs(ray - MathF.Round(ray)) < 0.012f * (1 + MathF.Abs(ray) * 0.3f);
                    if (lineAcross || lineAlong)
                    {
                        green += 0.35f * depth;
                        blue += 0.45f * depth;
                    }
                }
                var i = (y * PictureWidth + x) * 4;
                pixels[i] = toByte(red);
                pixels[i + 1] = toByte(green);
                pixels[i + 2] = toByte(blue);
                pixels[i + 3] = 255;
            }
        }
        var picture = Picture.FromRgba(PictureWidth, PictureHeight, pixels);
        picture.Name = "Intro";
        return picture;
    }

    /// <summary>A soft chime: a fifth, the upper note a moment later, both dying away within a second and a half.</summary>
    public static SoundClip Chime()
    {
        var samples = new short[(int)(SampleRate * 1.5)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / SampleRate;
            var low = note(t, 659.25f, 0f);
            var high = note(t, 987.77f, 0.18f);
            samples[i] = (short)(Math.Clamp(low * 0.45f + high * 0.35f, -1f, 1f) * short.MaxValue);
        }
        return new SoundClip("Intro chime", SampleRate, samples);
    }

    private static float note(float t, float frequency, float start)
    {
        if (t < start)
        {
            return 0;
        }
        var s = t - start;
        // A quick attack, then an exponential fade; the octave above adds a little shine.
        var envelope = MathF.Min(1, s / 0.01f) * MathF.Exp(-s * 3.2f);
        return envelope * (MathF.Sin(2 * MathF.PI * frequency * s) + 0.2f * MathF.Sin(4 * MathF.PI * frequency * s));
    }

    private static byte toByte(float value) => (byte)Math.Clamp((int)(value * 255f), 0, 255);
}
