using System.Numerics;
using Lumera.Engine;

namespace Lumera.Bench;

/// <summary>
/// A headless backend that does what a window's backend must do for every item of a camera's view, short of the drawing:
/// each mesh renderer on a drawn layer handed over as its world matrix and colour, each world text as its position and string.
/// </summary>
/// <remarks>The bare side of the frame-at-rest benchmark hands the same items to the same <see cref="Submit(Matrix4x4, Color)"/> and <see cref="Submit(Vector3, string)"/>.</remarks>
internal sealed class SubmittingBackend : IGameBackend
{
    private (Matrix4x4 World, Color Color)[] meshes = [];
    private (Vector3 Position, string Text)[] texts = [];
    private int meshCount;
    private int textCount;

    public bool CloseRequested => false;

    public IInputSource Input { get; } = ScriptedInputSource.Parse(string.Empty);

    public int Width => 1280;

    public int Height => 720;

    public ITextMeasurer? TextMeasurer => null;

    /// <summary>Items handed over in the last frame: mesh renderers and texts.</summary>
    public (int Meshes, int Texts) Submitted => (meshCount, textCount);

    public void BeginFrame(EngineLog log)
    {
    }

    public void BeginDrawing(bool clear)
    {
        meshCount = 0;
        textCount = 0;
    }

    public void DrawCamera(Camera camera, DrawList scene)
    {
        var mask = camera.DrawnLayers;
        var renderers = scene.MeshRenderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if ((mask & (1 << renderer.SceneObject.Layer)) != 0)
            {
                Submit(renderer.Transform.LocalToWorld, renderer.FinalColor);
            }
        }
        var worldTexts = scene.WorldTexts;
        for (var i = 0; i < worldTexts.Count; i++)
        {
            var text = worldTexts[i];
            if ((mask & (1 << text.SceneObject.Layer)) != 0)
            {
                Submit(text.Transform.Position, text.Text);
            }
        }
    }

    public void Submit(Matrix4x4 world, Color color)
    {
        if (meshCount == meshes.Length)
        {
            Array.Resize(ref meshes, Math.Max(1024, meshes.Length * 2));
        }
        meshes[meshCount++] = (world, color);
    }

    public void Submit(Vector3 position, string text)
    {
        if (textCount == texts.Length)
        {
            Array.Resize(ref texts, Math.Max(1024, texts.Length * 2));
        }
        texts[textCount++] = (position, text);
    }

    public void DrawControls(IReadOnlyList<Canvas> canvases)
    {
    }

    public void DrawScreenText(string text, Vector2 position, float size, Color color)
    {
    }

    public void EndDrawing()
    {
    }

    public void Shutdown()
    {
    }
}
