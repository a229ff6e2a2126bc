/// <summary>The colours of the attribute scales: a hue at full saturation and value, in 8-bit channels.</summary>
public static class HueColor
{
    /// <summary>The HSV colour (<paramref name="hue"/>, 1, 1), hue in 0..1, each channel rounded to 8 bits, opaque.</summary>
    public static Color32 FromHue(float hue)
    {
        var h = hue * 6f;
        var sector = (int)MathF.Floor(h);
        var f = h - sector;
        var (r, g, b) = (((sector % 6) + 6) % 6) switch
        {
            0 => (1f, f, 0f),
            1 => (1f - f, 1f, 0f),
            2 => (0f, 1f, f),
            3 => (0f, 1f - f, 1f),
            4 => (f, 0f, 1f),
            _ => (1f, 0f, 1f - f),
        };
        return new Color32(toByte(r), toByte(g), toByte(b), 255);
    }

    private static byte toByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
