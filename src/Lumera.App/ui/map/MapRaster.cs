using Lumera.Engine;
using Color = Lumera.Engine.Color;
using Vector2 = System.Numerics.Vector2;

/// <summary>The map's pixels, drawn on the CPU: dots, lines and filled triangles blended over a background, handed to a picture in one copy.</summary>
/// <remarks>Everything outside the pixels is clipped; nothing allocates once the size is set.</remarks>
public sealed class MapRaster
{
    // Just inside the last pixel's far edge.
    private const float inside = 1e-3f;

    private byte[] pixels = [];

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Four bytes a pixel, R, G, B, A, rows from the top.</summary>
    public ReadOnlySpan<byte> Pixels => pixels;

    /// <summary>Sets the size (the pixels are kept while it stays) and fills every pixel with <paramref name="background"/>.</summary>
    public void Clear(int width, int height, Color background)
    {
        if (width != Width || height != Height)
        {
            Width = Math.Max(0, width);
            Height = Math.Max(0, height);
            pixels = new byte[Width * Height * 4];
        }
        var (r, g, b, a) = background.ToBytes();
        uint packed = (uint)(r | (g << 8) | (b << 16) | (a << 24));
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(pixels.AsSpan()).Fill(packed);
    }

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = ((y * Width) + x) * 4;
            return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
        }
    }

    /// <summary>A filled square of side 2 × <paramref name="radius"/> + 1 centred on the pixel.</summary>
    public void Dot(Vector2 centre, int radius, Color color)
    {
        if (!float.IsFinite(centre.X + centre.Y))
        {
            return;
        }
        var cx = (int)MathF.Floor(centre.X);
        var cy = (int)MathF.Floor(centre.Y);
        if (cx + radius < 0 || cy + radius < 0 || cx - radius >= Width || cy - radius >= Height)
        {
            return;
        }
        var (r, g, b, a) = color.ToBytes();
        for (var y = Math.Max(0, cy - radius); y <= Math.Min(Height - 1, cy + radius); y++)
        {
            for (var x = Math.Max(0, cx - radius); x <= Math.Min(Width - 1, cx + radius); x++)
            {
                blend(x, y, r, g, b, a);
            }
        }
    }

    /// <summary>A line from <paramref name="from"/> to <paramref name="to"/>, <paramref name="thickness"/> pixels across.</summary>
    public void Line(Vector2 from, Vector2 to, int thickness, Color color)
    {
        if (!float.IsFinite(from.X + from.Y + to.X + to.Y) || !clip(ref from, ref to))
        {
            return;
        }
        var (r, g, b, a) = color.ToBytes();
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(to.X - from.X), MathF.Abs(to.Y - from.Y)));
        var half = (thickness - 1) / 2;
        var lastX = int.MinValue;
        var lastY = int.MinValue;
        for (var i = 0; i <= steps; i++)
        {
            var p = steps == 0 ? from : Vector2.Lerp(from, to, i / (float)steps);
            var x = (int)MathF.Floor(p.X);
            var y = (int)MathF.Floor(p.Y);
            if (x == lastX && y == lastY)
            {
                continue;
            }
            (lastX, lastY) = (x, y);
            for (var dy = -half; dy <= thickness - 1 - half; dy++)
            {
                for (var dx = -half; dx <= thickness - 1 - half; dx++)
                {
                    if ((uint)(x + dx) < (uint)Width && (uint)(y + dy) < (uint)Height)
                    {
                        blend(x + dx, y + dy, r, g, b, a);
                    }
                }
            }
        }
    }

    /// <summary>Every pixel whose centre lies inside triangle abc, either way round.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var area = cross(b - a, c - a);
        if (area == 0 || !float.IsFinite(area))
        {
            return;
        }
        var x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var (r, g, bl, al) = color.ToBytes();
        var sign = MathF.Sign(area);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (sign * cross(b - a, p - a) >= 0 && sign * cross(c - b, p - b) >= 0 && sign * cross(a - c, p - c) >= 0)
                {
                    blend(x, y, r, g, bl, al);
                }
            }
        }
    }

    /// <summary>Copies the pixels into <paramref name="picture"/>, resizing it when the size differs.</summary>
    public void CopyTo(Picture picture)
    {
        if (picture.Width != Width || picture.Height != Height)
        {
            picture.Resize(Width, Height);
        }
        picture.SetPixels(pixels);
    }

    private static float cross(Vector2 u, Vector2 v) => (u.X * v.Y) - (u.Y * v.X);

    private void blend(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = ((y * Width) + x) * 4;
        if (a == 255)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
            return;
        }
        var keep = 255 - a;
        pixels[i] = (byte)(((r * a) + (pixels[i] * keep)) / 255);
        pixels[i + 1] = (byte)(((g * a) + (pixels[i + 1] * keep)) / 255);
        pixels[i + 2] = (byte)(((b * a) + (pixels[i + 2] * keep)) / 255);
        pixels[i + 3] = (byte)Math.Max(pixels[i + 3], a);
    }

    /// <summary>Cuts the segment to the pixels (Liang–Barsky), so that a road kilometres long costs only its visible part; false when none of it shows.</summary>
    private bool clip(ref Vector2 from, ref Vector2 to)
    {
        float t0 = 0, t1 = 1;
        var d = to - from;
        bool edge(float p, float q)
        {
            if (p == 0)
            {
                return q >= 0;
            }
            var t = q / p;
            if (p < 0)
            {
                if (t > t1)
                {
                    return false;
                }
                t0 = MathF.Max(t0, t);
            }
            else
            {
                if (t < t0)
                {
                    return false;
                }
                t1 = MathF.Min(t1, t);
            }
            return true;
        }
        var right = Width - inside;
        var bottom = Height - inside;
        if (!(edge(-d.X, from.X) && edge(d.X, right - from.X) && edge(-d.Y, from.Y) && edge(d.Y, bottom - from.Y)))
        {
            return false;
        }
        // Far ends lose their last bits of precision: the cut ends are held to the pixels.
        var start = from;
        var max = new Vector2(right, bottom);
        from = Vector2.Clamp(start + (d * t0), Vector2.Zero, max);
        to = Vector2.Clamp(start + (d * t1), Vector2.Zero, max);
        return true;
    }
}
