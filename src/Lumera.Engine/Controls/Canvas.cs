using System.Drawing;
using System.Numerics;

namespace Lumera.Engine;

/// <summary>The top of a tree of screen controls: it covers the window and lays out, in hierarchy order, every control below it.</summary>
/// <remarks>Canvases draw by <see cref="SortOrder"/>, then in the order they were added; inside one, later siblings draw in front.</remarks>
public sealed class Canvas : Component
{
    private ITextMeasurer? textMeasurer;

    /// <summary>Measures this canvas's text; the game's measurer unless one is set.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => textMeasurer ?? Game.TextMeasurer;
        set => textMeasurer = value;
    }

    /// <summary>Higher draws later, in front.</summary>
    public int SortOrder { get; set; }

    /// <summary>Drawn before the cameras, behind the scene (a camera picture), instead of over it; pointers pass through it.</summary>
    /// <remarks>A camera that clears its colour paints over it: the camera in front of it clears depth only.</remarks>
    public bool BehindScene { get; set; }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = 1f;

    public ControlRect Rect => ControlRect.Of(SceneObject);

    /// <summary>The live top-level canvases, back to front: by sort order, then in the order they came to life.</summary>
    public static IReadOnlyList<Canvas> InDrawOrder(Game game)
    {
        // Every frame asks this: one list and no sorter. Insertion keeps equal sort orders in their order, as it must.
        var roots = new List<Canvas>(game.Controls.Canvases.Count);
        foreach (var canvas in game.Controls.Canvases)
        {
            if (RootOf(canvas.Transform) != canvas)
            {
                continue;
            }
            var at = roots.Count;
            while (at > 0 && roots[at - 1].SortOrder > canvas.SortOrder)
            {
                at--;
            }
            roots.Insert(at, canvas);
        }
        return roots;
    }

    /// <summary>The topmost canvas among <paramref name="transform"/> and its ancestors, or null.</summary>
    public static Canvas? RootOf(Transform transform)
    {
        Canvas? root = null;
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                root = canvas;
            }
        }
        return root;
    }

    /// <summary>Places every rectangle of the canvas for the window's current size; every frame does this before drawing.</summary>
    public void UpdateLayout()
    {
        var size = Game.Screen.Size / ScaleFactor;
        ControlLayout.Place(Rect, new RectangleF(0, 0, size.X, size.Y), Matrix3x2.CreateScale(ScaleFactor));
    }

    protected override void OnCreated() => _ = Rect;

    protected override void OnEnabled() => Game.Controls.Canvases.Add(this);

    protected override void OnDisabled() => Game.Controls.Canvases.Remove(this);
}
