using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib.Text;

/// <summary>The user-interface font, found at run time (DejaVu Sans where present, raylib's own otherwise), rasterised once per pixel size.</summary>
/// <remarks>Needs the window: call it only while drawing. One per window.</remarks>
public sealed class Fonts
{
    private const string fileName = "DejaVuSans.ttf";

    private readonly Dictionary<int, Font> bySize = [];
    private string? path;
    private bool searched;

    /// <summary>The code points every size carries: Latin-1, the Western European letters beyond it, typographic punctuation, the euro, arrows and the minus sign.</summary>
    public static int[] CodePoints { get; } =
    [
        .. Enumerable.Range(32, 95),
        .. Enumerable.Range(160, 96),
        0x0152, 0x0153, 0x0160, 0x0161, 0x0178, 0x017D, 0x017E,
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212,
    ];

    /// <summary>The TrueType file in use, or null when raylib's font stands in.</summary>
    public string? FontPath
    {
        get
        {
            if (!searched)
            {
                path = Find();
                searched = true;
            }
            return path;
        }
    }

    /// <summary>The font rasterised at <paramref name="size"/> pixels (rounded, at least 1).</summary>
    public Font Get(float size)
    {
        var pixels = Math.Max(1, (int)MathF.Round(size));
        if (bySize.TryGetValue(pixels, out var font))
        {
            return font;
        }
        font = FontPath is { } file
            ? RL.LoadFontEx(file, pixels, CodePoints, CodePoints.Length)
            : RL.GetFontDefault();
        if (font.GlyphCount == 0)
        {
            font = RL.GetFontDefault();
        }
        else if (FontPath is not null)
        {
            RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        bySize[pixels] = font;
        return font;
    }

    /// <summary>Searches the usual font folders of this system for DejaVu Sans.</summary>
    public static string? Find()
    {
        foreach (var folder in searchFolders())
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }
            try
            {
                var match = Directory.EnumerateFiles(folder, fileName, SearchOption.AllDirectories).FirstOrDefault();
                if (match is not null)
                {
                    return match;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An unreadable folder just holds no font for us.
            }
        }
        return null;
    }

    /// <summary>Releases every rasterised size; the window is closing.</summary>
    public void Unload()
    {
        var fallback = RL.GetFontDefault();
        foreach (var font in bySize.Values)
        {
            if (font.Texture.Id != fallback.Texture.Id)
            {
                RL.UnloadFont(font);
            }
        }
        bySize.Clear();
    }

    private static IEnumerable<string> searchFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var system = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (system.Length > 0)
        {
            yield return system;
        }
        if (home.Length > 0)
        {
            yield return Path.Combine(home, ".local", "share", "fonts");
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/usr/share/fonts";
        yield return "/usr/local/share/fonts";
        yield return "/Library/Fonts";
    }
}
