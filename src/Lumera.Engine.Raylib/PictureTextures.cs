using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>The engine's pictures as raylib textures: pixels uploaded again when their version changed, off-screen pictures as render targets.</summary>
/// <remarks>Needs the window: call it only while drawing. Render targets hold their rows bottom first (see <see cref="IsUpsideDown"/>). One per window.</remarks>
internal sealed class PictureTextures
{
    /// <summary>A picture not drawn for this many frames gives its texture back.</summary>
    private const long idleFrames = 600;

    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    /// <summary>The texture of <paramref name="picture"/>, or null while it has no pixels (zero size).</summary>
    public Texture2D? Get(Picture picture)
    {
        var entry = prepare(picture);
        return entry is null ? null : textureOf(entry);
    }

    /// <summary>True when the texture's rows run bottom first: draw it with a negative source height.</summary>
    public static bool IsUpsideDown(Picture picture) => picture.IsOffScreen;

    /// <summary>The render target of an off-screen picture, made or remade to its size.</summary>
    public RenderTexture2D? TargetOf(Picture picture) => picture.IsOffScreen && prepare(picture) is { } entry ? entry.Target : null;

    /// <summary>Ends a frame: textures of pictures idle for long are released.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }
        foreach (var (picture, entry) in entries.Where(e => frame - e.Value.LastUsed > idleFrames).ToArray())
        {
            unload(entry);
            entries.Remove(picture);
        }
    }

    public void UnloadAll()
    {
        foreach (var entry in entries.Values)
        {
            unload(entry);
        }
        entries.Clear();
    }

    private Entry? prepare(Picture picture)
    {
        if (picture.Width == 0 || picture.Height == 0)
        {
            return null;
        }
        entries.TryGetValue(picture, out var entry);
        if (entry is not null && (entry.Width != picture.Width || entry.Height != picture.Height))
        {
            unload(entry);
            entries.Remove(picture);
            entry = null;
        }
        if (entry is null)
        {
            entry = picture.IsOffScreen
                ? new Entry { IsTarget = true, Target = RL.LoadRenderTexture(picture.Width, picture.Height) }
                : new Entry { Texture = loadPixels(picture) };
            entry.Width = picture.Width;
            entry.Height = picture.Height;
            entry.Version = picture.Version;
            entries[picture] = entry;
            RL.SetTextureFilter(textureOf(entry), picture.PointSampling ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        else if (!entry.IsTarget && entry.Version != picture.Version)
        {
            RL.UpdateTexture(entry.Texture, picture.Pixels);
            entry.Version = picture.Version;
        }
        entry.LastUsed = frame;
        return entry;
    }

    private static Texture2D textureOf(Entry entry) => entry.IsTarget ? entry.Target.Texture : entry.Texture;

    private static unsafe Texture2D loadPixels(Picture picture)
    {
        fixed (byte* pixels = picture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            return RL.LoadTextureFromImage(image);
        }
    }

    private static void unload(Entry entry)
    {
        if (entry.IsTarget)
        {
            RL.UnloadRenderTexture(entry.Target);
        }
        else
        {
            RL.UnloadTexture(entry.Texture);
        }
    }

    private sealed class Entry
    {
        public bool IsTarget { get; init; }

        public Texture2D Texture { get; init; }

        public RenderTexture2D Target { get; init; }

        public int Width { get; set; }

        public int Height { get; set; }

        public int Version { get; set; }

        public long LastUsed { get; set; }
    }
}
