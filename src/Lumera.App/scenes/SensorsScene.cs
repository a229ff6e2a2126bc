using System.Numerics;
using Halcyonworks.Events;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The viewer's part of the scene "Main": the camera rig that follows the user, the camera picture behind the scene, the AR/VR switch, the compass strip and the calibration panel.</summary>
public static class SensorsScene
{
    public const string ViewerName = "Viewer";

    public const string DragName = "Camera Drag";

    public const string OrientationName = "Camera Orientation";

    public const string CameraCanvasName = "Camera Canvas";

    public const string ControlsCanvasName = "Sensors Canvas";

    /// <summary>Where the controls sit, in window pixels from the top left of a 1280x720 window.</summary>
    public static class Layout
    {
        public static readonly Vector2 SwitchSize = new(200, 40);

        /// <summary>The switch's top-right corner, from the window's top-right corner, below the app's top bar.</summary>
        public static readonly Vector2 SwitchAt = new(-20, 60);

        public const float SwitchHalf = 100;

        public static readonly Vector2 ButtonSize = new(150, 32);

        /// <summary>The column of buttons under the switch, from the window's top-right corner: switch camera, sync compass, reset the turn, calibrate.</summary>
        public static readonly Vector2 ButtonsAt = new(-20, 112);

        public const float ButtonGap = 40;

        public static readonly Vector2 CompassSize = new(300, 30);

        public static readonly Vector2 CompassAt = new(0, 60);

        /// <summary>The calibration panel's bottom-right corner, from the window's bottom-right corner: above the status line, clear of the legend at the bottom left.</summary>
        public static readonly Vector2 PanelAt = new(-12, -SelectionPanels.StatusLineHeight - 12);

        public static readonly Vector2 RowSize = new(420, 30);

        public static readonly Vector2 SliderSize = new(200, 18);

        public const float NameWidth = 120;

        /// <summary>The field-of-view slider, entered as a horizontal angle in degrees.</summary>
        public const float FieldOfViewMin = 30, FieldOfViewMax = 120, FieldOfViewStart = 90;

        public static Vector2 ButtonCentre(int index, Vector2 window) =>
            new(window.X + ButtonsAt.X - ButtonSize.X / 2, ButtonsAt.Y + index * ButtonGap + ButtonSize.Y / 2);

        public static Vector2 SwitchCentre(bool vr, Vector2 window) =>
            new(window.X + SwitchAt.X - SwitchSize.X + (vr ? 1.5f : 0.5f) * SwitchHalf, SwitchAt.Y + SwitchSize.Y / 2);

        /// <summary>The window point of a calibration slider at a fraction of its track (row 0 is the field of view).</summary>
        public static Vector2 SliderPoint(int row, float fraction, Vector2 window) =>
            new(window.X + PanelAt.X - RowSize.X + NameWidth + fraction * SliderSize.X, window.Y + PanelAt.Y - (CalibrationRows - row) * RowSize.Y + RowSize.Y / 2);

        public const int CalibrationRows = 7;

        public static readonly Vector2 ResetSize = new(80, 26);

        /// <summary>The calibration's "Reset", just above the panel's top-right corner, from the panel's top-left corner.</summary>
        public static readonly Vector2 ResetAt = new(RowSize.X - ResetSize.X, -ResetSize.Y - 4);

        /// <summary>The window point of the calibration's "Reset".</summary>
        public static Vector2 ResetCentre(Vector2 window) =>
            new(window.X + PanelAt.X - RowSize.X + ResetAt.X + ResetSize.X / 2, window.Y + PanelAt.Y - CalibrationRows * RowSize.Y + ResetAt.Y + ResetSize.Y / 2);
    }

    public static readonly Color SwitchColor = new(0.1f, 0.1f, 0.15f, 0.75f);

    public static readonly Color HighlightColor = new(0.95f, 0.95f, 0.95f);

    /// <summary>Builds the viewer's pieces around the dataset manager and the main camera.</summary>
    public static GpsPosition Build(Game game, DatasetManager manager, Camera camera)
    {
        var controls = ControlFactory.CreateCanvas(ControlsCanvasName);
        // Under "UI Canvas": the drawers, the feature panel and the help slide over the view's own controls.
        controls.SortOrder = -1;
        var (position, drag, rotation) = buildRig(manager, camera);
        var (fader, pictures) = buildCameraPicture();
        var toggle = buildSwitch(controls.Transform, fader);
        listen(game, MainScene.EnableGpsEvent, position.EnableGps);
        listen(game, MainScene.DisableCameraEvent, () =>
        {
            fader.TargetValue = 0;
            toggle.ToggleToVR();
        });
        buildCompass(controls.Transform, drag);
        var panel = buildCalibration(controls.Transform, manager, new StoredCalibration(game.Settings));
        buildButtons(controls.Transform, [("Switch camera", pictures.SwitchCamera), ("Sync compass", rotation.SyncCompass), ("Reset turn", drag.Reset), ("Calibrate", () => panel.SetActive(!panel.ActiveSelf))]);
        return position;
    }

    /// <summary>Viewer (position) → drag (manual yaw) → orientation (sensors) → the main camera.</summary>
    private static (GpsPosition, DragCamera, GyroRotationWithInitialCompass) buildRig(DatasetManager manager, Camera camera)
    {
        var viewer = new SceneObject(ViewerName);
        var position = viewer.AddComponent<GpsPosition>(p =>
        {
            p.datasetManager = manager;
            p.useGps = true;
        });
        var dragObject = new SceneObject(DragName, viewer.Transform);
        var drag = dragObject.AddComponent<DragCamera>();
        var orientation = new SceneObject(OrientationName, dragObject.Transform);
        var rotation = orientation.AddComponent<GyroRotationWithInitialCompass>();
        camera.Transform.SetParent(orientation.Transform, keepWorldPlacement: false);
        camera.Transform.LocalPosition = Vector3.Zero;
        camera.Transform.LocalRotation = Quaternion.Identity;
        // The camera picture and the sky lie behind the scene, drawn before it.
        camera.ClearMode = CameraClearMode.Depth;
        return (position, drag, rotation);
    }

    /// <summary>The camera picture full-screen behind the scene, covering the window in its own proportions, faded by its fader.</summary>
    private static (FaderHelper, DeviceCameraController) buildCameraPicture()
    {
        var canvas = ControlFactory.CreateCanvas(CameraCanvasName);
        canvas.BehindScene = true;
        // The sky the main camera no longer clears to, showing wherever the picture is faded.
        var sky = ControlFactory.CreateImage(canvas.Transform, "Sky", MainScene.SkyColor, Vector2.Zero);
        sky.Rect.Stretch();
        sky.HitTestable = false;
        var parent = ControlFactory.CreateRect(canvas.Transform, "Camera Parent", Vector2.Zero);
        parent.Stretch();
        var picture = new SceneObject("Camera Image", parent.Transform) { Layer = parent.SceneObject.Layer };
        var rect = picture.AddComponent<ControlRect>();
        rect.Stretch();
        var raw = picture.AddComponent<RawImage>(i =>
        {
            i.HitTestable = false;
            i.Color = new Color(0, 0, 0, 0);
        });
        var fitter = picture.AddComponent<ProportionFitter>(f => f.Mode = ProportionMode.EnvelopeParent);
        var fader = canvas.SceneObject.AddComponent<FaderHelper>();
        sky.SceneObject.AddComponent<CameraBackdrop>(b =>
        {
            b.picture = raw;
            b.fader = fader;
        });
        var controller = canvas.SceneObject.AddComponent<DeviceCameraController>(c =>
        {
            c.image = raw;
            c.imageFitter = fitter;
            c.imageParent = parent;
            c.faderHelper = fader;
            // The camera that films the world, not the user.
            c.startWithFront = false;
        });
        return (fader, controller);
    }

    private static ARVRToggleButton buildSwitch(Transform canvas, FaderHelper fader)
    {
        var background = ControlFactory.CreateImage(canvas, "AR VR Switch", SwitchColor, Layout.SwitchSize);
        background.Rect.Place(new Vector2(1, 0), Layout.SwitchAt, Layout.SwitchSize);
        var highlight = ControlFactory.CreateImage(background.Transform, "Highlight", HighlightColor, new Vector2(Layout.SwitchHalf - 8, Layout.SwitchSize.Y - 8));
        highlight.HitTestable = false;
        highlight.Rect.AnchorMin = highlight.Rect.AnchorMax = new Vector2(0, 0.5f);
        highlight.Rect.AnchoredPosition = new Vector2(Layout.SwitchHalf / 2, 0);
        TweenUIColor label(string name, float x)
        {
            var text = ControlFactory.CreateText(background.Transform, name, name, 20, new Vector2(Layout.SwitchHalf, Layout.SwitchSize.Y));
            text.Alignment = Alignment.MiddleCenter;
            text.HitTestable = false;
            text.Rect.AnchorMin = text.Rect.AnchorMax = new Vector2(0, 0.5f);
            text.Rect.AnchoredPosition = new Vector2(x, 0);
            return text.SceneObject.AddComponent<TweenUIColor>();
        }
        var ar = label("AR", Layout.SwitchHalf / 2);
        var vr = label("VR", Layout.SwitchHalf * 1.5f);
        var toggle = background.SceneObject.AddComponent<ARVRToggleButton>(t =>
        {
            t.arText = ar;
            t.vrText = vr;
            t.textActiveColor = ControlFactory.TextColor;
            t.textInactiveColor = Color.White;
            t.backgroundFill = highlight.Rect;
            t.bgFillARPos = Layout.SwitchHalf / 2;
            t.bgFillVRPos = Layout.SwitchHalf * 1.5f;
        });
        var button = background.SceneObject.AddComponent<Button>();
        button.OnClick.Add(() =>
        {
            toggle.Toggle();
            fader.TargetValue = toggle.state == "AR" ? 1 : 0;
        });
        return toggle;
    }

    /// <summary>A strip of three turns of the compass behind a window of one; it slides a third of its width per turn.</summary>
    private static void buildCompass(Transform canvas, DragCamera drag)
    {
        var window = ControlFactory.CreateRect(canvas, "Compass", Layout.CompassSize);
        window.Place(new Vector2(0.5f, 0), Layout.CompassAt, Layout.CompassSize);
        window.ClipsChildren = true;
        var turn = Layout.CompassSize.X;
        var stripSize = new Vector2(turn * 3, Layout.CompassSize.Y);
        var strip = new SceneObject("Compass Strip", window.Transform) { Layer = window.SceneObject.Layer };
        strip.AddComponent<ControlRect>(r => r.Size = stripSize);
        var (normal, adjusted) = (CompassPicture(stripSize, new Color(0.1f, 0.1f, 0.15f, 0.75f)), CompassPicture(stripSize, new Color(0.55f, 0.3f, 0.05f, 0.85f)));
        strip.AddComponent<RawImage>(i =>
        {
            i.Picture = normal;
            i.HitTestable = false;
        });
        string[] names = ["N", "E", "S", "W"];
        for (var k = 0; k < 12; k++)
        {
            var letter = ControlFactory.CreateText(strip.Transform, names[k % 4], names[k % 4], 16, new Vector2(30, Layout.CompassSize.Y));
            letter.Alignment = Alignment.MiddleCenter;
            letter.HitTestable = false;
            letter.Color = k % 4 == 0 ? new Color(1, 0.35f, 0.3f) : Color.White;
            letter.Rect.AnchorMin = letter.Rect.AnchorMax = new Vector2(0, 0.5f);
            letter.Rect.AnchoredPosition = new Vector2(k * turn / 4, 0);
        }
        var marker = ControlFactory.CreateImage(window.Transform, "Compass Marker", Color.White, new Vector2(2, Layout.CompassSize.Y));
        marker.HitTestable = false;
        strip.AddComponent<CompassHeader>(h =>
        {
            h.dragCamera = drag;
            h.adjustedOffsetTexture = adjusted;
        });
    }

    /// <summary>The strip's picture: a band with a tick every 15° and a longer one every 45°, three turns across, north at its left edge.</summary>
    public static Picture CompassPicture(Vector2 size, Color band)
    {
        var (width, height) = ((int)size.X, (int)size.Y);
        var picture = new Picture(width, height) { Name = "Compass Strip" };
        var pixels = new byte[width * height * 4];
        var (br, bg, bb, ba) = band.ToBytes();
        var perTurn = width / 3f;
        for (var x = 0; x < width; x++)
        {
            var degrees = x / perTurn * 360f % 360f;
            var step = degrees % 15f;
            var tick = step < 360f / perTurn || 15f - step < 0.01f;
            var major = tick && (degrees % 45f < 360f / perTurn);
            for (var y = 0; y < height; y++)
            {
                var i = (y * width + x) * 4;
                var inTick = tick && (y >= height - (major ? height / 2 : height / 4));
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = inTick ? ((byte)255, (byte)255, (byte)255, (byte)255) : (br, bg, bb, ba);
            }
        }
        picture.SetPixels(pixels);
        return picture;
    }

    /// <summary>Seven rows of name, slider and value: field of view, obliqueness, the scale and offsets of the dataset container, then the display distance.</summary>
    private static SceneObject buildCalibration(Transform canvas, DatasetManager manager, StoredCalibration stored)
    {
        var rows = Layout.CalibrationRows;
        var size = new Vector2(Layout.RowSize.X, Layout.RowSize.Y * rows);
        var panel = ControlFactory.CreateImage(canvas, "Calibration", SwitchColor, size);
        panel.Rect.Place(Vector2.One, Layout.PanelAt, size);
        var target = manager.datasetContainer?.SceneObject;
        var apply = canvas.SceneObject.AddComponent<ApplyCalibration>();
        void row<TSlider, TText>(int index, string name, string key, float min, float max, float start)
            where TSlider : CalibrationSlider, new()
            where TText : CalibrationValueText, new()
        {
            var y = index * Layout.RowSize.Y;
            var title = ControlFactory.CreateText(panel.Transform, name, name, 15, new Vector2(Layout.NameWidth - 8, Layout.RowSize.Y));
            title.Rect.Place(Vector2.Zero, new Vector2(8, y), title.Rect.Size);
            title.Alignment = Alignment.MiddleLeft;
            title.Color = Color.White;
            title.HitTestable = false;
            var slider = ControlFactory.CreateSlider(panel.Transform, name + " Slider", Layout.SliderSize);
            slider.Rect.Place(Vector2.Zero, new Vector2(Layout.NameWidth, y + (Layout.RowSize.Y - Layout.SliderSize.Y) / 2), Layout.SliderSize);
            slider.MinValue = min;
            slider.MaxValue = max;
            stored.Keep(slider, key, start);
            var update = slider.SceneObject.AddComponent<TSlider>(s =>
            {
                if (s is TargetCalibrationSlider targeted)
                {
                    targeted.target = target;
                }
            });
            slider.OnValueChanged.Add(_ => update.UpdateCamera());
            apply.sliders.Add(update);
            var value = ControlFactory.CreateText(panel.Transform, name + " Value", string.Empty, 15, new Vector2(80, Layout.RowSize.Y));
            value.Rect.Place(Vector2.Zero, new Vector2(Layout.NameWidth + Layout.SliderSize.X + 12, y), value.Rect.Size);
            value.Alignment = Alignment.MiddleLeft;
            value.Color = Color.White;
            value.HitTestable = false;
            value.SceneObject.AddComponent<TText>(t =>
            {
                if (t is TargetCalibrationValueText targeted)
                {
                    targeted.target = target;
                }
            });
        }
        row<UpdateFieldOfView, SetFieldOfViewText>(0, "Field of view", "Calibration.FieldOfView", Layout.FieldOfViewMin, Layout.FieldOfViewMax, Layout.FieldOfViewStart);
        row<UpdateHorizontalObliqueness, SetHorizontalObliquenessText>(1, "Obliqueness", "Calibration.Obliqueness", -0.5f, 0.5f, 0);
        row<UpdateScale, SetScaleText>(2, "Scale", "Calibration.Scale", 0.25f, 4, 1);
        row<UpdateXOffset, SetXOffsetText>(3, "X offset", "Calibration.XOffset", -300, 300, 0);
        row<UpdateYOffset, SetYOffsetText>(4, "Y offset", "Calibration.YOffset", -300, 300, 0);
        row<UpdateZOffset, SetZOffsetText>(5, "Z offset", "Calibration.ZOffset", -300, 300, 0);
        row<UpdateDisplayDistance, SetDisplayDistanceText>(6, "Display distance", "DisplayDistance", DisplayDistance.MinMeters, DisplayDistance.MaxMeters, DisplayDistance.MaxMeters);
        var reset = ControlFactory.CreateButton(panel.Transform, "Reset Calibration", "Reset", Layout.ResetSize);
        reset.Rect.Place(Vector2.Zero, Layout.ResetAt, Layout.ResetSize);
        reset.OnClick.Add(stored.Reset);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    /// <summary>The column of buttons under the switch, in <see cref="Layout.ButtonCentre"/> order.</summary>
    private static void buildButtons(Transform canvas, (string Label, Action Click)[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var button = ControlFactory.CreateButton(canvas, buttons[i].Label, buttons[i].Label, Layout.ButtonSize);
            button.Rect.Place(new Vector2(1, 0), Layout.ButtonsAt + new Vector2(0, i * Layout.ButtonGap), Layout.ButtonSize);
            button.OnClick.Add(buttons[i].Click);
        }
    }

    private static void listen(Game game, string eventName, Action response) =>
        new SceneObject(eventName + " Listener").AddComponent<GameEventListener>(l =>
        {
            l.subject = game.Assets.Get<GameEvent>(eventName);
            l.response.Add(response);
        });
}
