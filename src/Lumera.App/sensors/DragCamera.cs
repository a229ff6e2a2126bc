using System.Numerics;
using Lumera.Engine;

/// <summary>Turns its object's yaw by a horizontal drag of the finger or mouse, unless the drag is on a screen control or left over from a pinch.</summary>
public sealed class DragCamera : Component
{
    /// <summary>The screen canvas whose controls a drag must not start on.</summary>
    public SceneObject? canvas;

    public float currentAngleX;

    /// <summary>Pitch; only <see cref="Reset"/> changes it.</summary>
    public float currentAngleY;

    public float startAngleX;

    public Vector3 startPosition;

    /// <summary>Set while two or more fingers touch; blocks dragging until all are lifted.</summary>
    public bool pinchLock;

    /// <summary>The layer of screen controls, compared for equality.</summary>
    public int uiLayerMask;

    private readonly List<ControlHit> hits = [];

    /// <summary>True while the primary pointer is held since it went down off the controls: only such a drag turns the view.</summary>
    private bool dragging;

    /// <summary>The dragged yaw, in [0, 360).</summary>
    public float CameraOffsetAngle => EulerAngles.Yaw(Transform.LocalRotation);

    /// <summary>Clears the manual turn.</summary>
    public void Reset()
    {
        currentAngleX = 0;
        currentAngleY = 0;
        Transform.LocalRotation = Quaternion.Identity;
    }

    protected override void OnFirstFrame() => uiLayerMask = 5;

    protected override void OnFrame()
    {
        var input = Game.Input;
        switch (input.TouchCount)
        {
            case >= 2:
                pinchLock = true;
                return;
            case 0:
                pinchLock = false;
                break;
            default:
                if (pinchLock)
                {
                    return;
                }
                break;
        }
        var p = input.PointerPosition;
        var overControl = clickingUIElement();
        if (input.PrimaryPressed)
        {
            dragging = !overControl;
            if (dragging)
            {
                startPosition = new Vector3(p, 0);
                startAngleX = currentAngleX;
            }
        }
        // A drag begun on a control belongs to that control, even once it leaves it.
        if (overControl || !input.PrimaryDown || !dragging)
        {
            return;
        }
        // A drag across the whole width turns the view half round; dragging right turns it left, so the scene follows the finger.
        currentAngleX = startAngleX + (p.X - startPosition.X) * 180f / Game.Screen.Width;
        Transform.LocalRotation = EulerAngles.ToRotation(-currentAngleY, -currentAngleX, 0);
    }

    /// <summary>True when the pointer is over a control of the canvas on the controls' layer.</summary>
    private bool clickingUIElement()
    {
        ControlHits.At(Game, Game.Input.PointerPosition, hits);
        var root = canvas?.GetComponent<Canvas>();
        return hits.Any(h => h.Layer == uiLayerMask && (root is null || h.Control.Canvas == root));
    }
}
