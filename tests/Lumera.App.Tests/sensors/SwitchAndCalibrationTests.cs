/*
 * Checks the AR/VR switch, the calibration sliders with their text labels, and the matrix fade.
 * The constructor creates the main camera that the field of view and shift sliders act on, and
 * collects log messages for the tests that check them. The slider helper builds a control with its
 * calibration component and connects the two. Most tests then run a frame or two, so that the
 * components apply their starting values, before they read the camera, target, labels or material.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class SwitchAndCalibrationTests : IDisposable
{
    private readonly TestGame test = new();
    private readonly List<string> log = [];
    private readonly Camera camera;

    public SwitchAndCalibrationTests()
    {
        test.Game.Log.MessageLogged += (message, _, _) => log.Add(message);
        camera = new SceneObject("Main Camera").AddComponent<Camera>(c => c.IsMain = true);
    }

    public void Dispose() => test.Dispose();

    [Fact]
    public void TheSwitchStartsInArAndSlidesItsHighlightAndFadesItsLabelsEachWay()
    {
        var canvas = ControlFactory.CreateCanvas();
        var highlight = ControlFactory.CreateRect(canvas.Transform, "Highlight", new Vector2(100, 40));
        // The height of 7 is there to show that the switch moves the highlight sideways and leaves
        // Y alone.
        highlight.AnchoredPosition = new Vector2(0, 7);
        TweenUIColor label(string name) => ControlFactory.CreateText(canvas.Transform, name, name, 20, new Vector2(100, 40)).SceneObject.AddComponent<TweenUIColor>();
        var (ar, vr) = (label("AR"), label("VR"));
        var toggle = new SceneObject("Switch").AddComponent<ARVRToggleButton>(t =>
        {
            t.arText = ar;
            t.vrText = vr;
            t.backgroundFill = highlight;
            t.textActiveColor = Color.Black;
            t.textInactiveColor = Color.White;
        });
        // Six frames make 0.6 seconds, enough for the slide and the fade to end; the later checks
        // wait as long after each toggle.
        test.Frames(6, 0.1);
        Assert.Equal("AR", toggle.state);
        Assert.Equal(new Vector2(300, 7), highlight.AnchoredPosition);
        Assert.Equal(Color.Black, ar.image!.Color);

        toggle.Toggle();
        test.Frames(2, 0.1);
        // After 0.2 seconds the highlight must be strictly between its ends, 300 for AR and 418
        // for VR, which rules out a jump.
        Assert.InRange(highlight.AnchoredPosition.X, 300.5f, 417.5f);
        test.Frames(4, 0.1);
        Assert.Equal(("VR", new Vector2(418, 7)), (toggle.state, highlight.AnchoredPosition));
        Assert.Equal((Color.White, Color.Black), (ar.image.Color, vr.image!.Color));

        toggle.Toggle();
        test.Frames(6, 0.1);
        Assert.Equal(("AR", 300f), (toggle.state, highlight.AnchoredPosition.X));
        // The first entry comes from the start itself. Each call to Toggle logs the mode being
        // left and then the one it goes to, so the list ends without a message for the last mode.
        Assert.Equal(["Toggle to AR", "Toggle! youre in AR mode!", "Toggle to VR", "Toggle! youre in VR mode!", "Toggle to AR"], log);
    }

    [Fact]
    public void TheCalibrationIsAppliedWhenTheViewIsBuiltNotWhenItsPanelIsFirstOpened()
    {
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        manager.datasetContainer = new SceneObject("Dataset Container").Transform;
        camera.Aspect = 16f / 9f;
        SensorsScene.Build(test.Game, manager, camera);

        test.Frames(1);

        // The panel is still closed here, so the field of view below cannot depend on its being
        // opened.
        Assert.False(test.Game.Scenes.FindObjectOfType<UpdateFieldOfView>(includeInactive: true)!.SceneObject.ActiveInHierarchy);
        // The starting 90° across, on a 16:9 view.
        Assert.Equal(2 * MathF.Atan(9f / 16f) * 180f / MathF.PI, camera.FieldOfView, 3);
    }

    /// <summary>
    /// Builds a slider of the wanted type with a starting value. The target is used by the types
    /// that move or scale an object; the camera sliders ignore it.
    /// </summary>
    private T slider<T>(float value, SceneObject? target = null)
        where T : CalibrationSlider, new()
    {
        var control = ControlFactory.CreateSlider(ControlFactory.CreateCanvas().Transform, typeof(T).Name, new Vector2(200, 20));
        // The range is set before the value, so that values such as 90 are measured against ±1000.
        control.MinValue = -1000;
        control.MaxValue = 1000;
        control.Value = value;
        var update = control.SceneObject.AddComponent<T>(s =>
        {
            if (s is TargetCalibrationSlider targeted)
            {
                targeted.target = target;
            }
        });
        // Connected after the starting value is set, so that value reaches the camera or target
        // through the component's own frames, and later changes through this handler.
        control.OnValueChanged.Add(_ => update.UpdateCamera());
        return update;
    }

    [Fact]
    public void ANinetyDegreeHorizontalFieldOnAWideViewIsAboutFiftyNineVertically()
    {
        camera.Aspect = 16f / 9f;
        var fieldOfView = slider<UpdateFieldOfView>(90);
        var text = new SceneObject("Value").AddComponent<TextView>();
        text.SceneObject.AddComponent<SetFieldOfViewText>();
        test.Frames(2);
        Assert.Equal(58.72f, camera.FieldOfView, 2);
        Assert.StartsWith("58.7", text.Text);
        Assert.Contains(log, l => l.StartsWith("horiz 90 -> vert 58.7", StringComparison.Ordinal));

        // With the projection shifted, a new field of view still shows and keeps the shift.
        var oblique = slider<UpdateHorizontalObliqueness>(0.25f);
        test.Frames(1);
        fieldOfView.slider!.Value = 60;
        // No frame runs in between: the change handler updates the camera at once. The value is 2
        // × atan(tan 30° × 9/16) = 35.98°.
        Assert.Equal(35.98f, camera.FieldOfView, 2);
        // The horizontal scale must match a fresh projection for the new angle; a shifted matrix
        // left as it was would still hold the old one.
        Assert.Equal(camera.Projection.M11, Camera.Perspective(camera.FieldOfView, 16f / 9f, camera.NearPlane, camera.FarPlane).M11, 5);
        Assert.Equal((0f, 0.25f), (camera.GetProjectionElement(0, 2), camera.GetProjectionElement(1, 2)));
        Assert.NotNull(oblique.slider);
    }

    [Fact]
    public void ObliquenessSetsTheVerticalTermAndClearsTheHorizontalOne()
    {
        // Gives the horizontal term a value first, so that the zero below shows it was cleared.
        camera.SetProjectionElement(0, 2, 0.4f);
        slider<UpdateHorizontalObliqueness>(-0.3f);
        var text = new SceneObject("Value").AddComponent<TextView>();
        text.SceneObject.AddComponent<SetHorizontalObliquenessText>();
        test.Frames(2);
        Assert.Equal((0f, -0.3f), (camera.GetProjectionElement(0, 2), camera.GetProjectionElement(1, 2)));
        Assert.Equal("-0.3", text.Text);
    }

    [Fact]
    public void TheTargetSlidersScaleAndPlaceTheTargetAndTheLabelsShowIt()
    {
        var target = new SceneObject("Data");
        // Three different starting coordinates, none equal to a slider's value, show that each
        // offset slider replaces its own axis and does not add to it.
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        slider<UpdateScale>(2, target);
        slider<UpdateXOffset>(10, target);
        var y = slider<UpdateYOffset>(20, target);
        slider<UpdateZOffset>(30, target);
        // Makes a text view with a label component of the given type, bound to the same target as
        // the sliders.
        TextView show<T>()
            where T : TargetCalibrationValueText, new()
        {
            var view = new SceneObject(typeof(T).Name).AddComponent<TextView>();
            view.SceneObject.AddComponent<T>(l => l.target = target);
            return view;
        }
        List<TextView> labels = [show<SetScaleText>(), show<SetXOffsetText>(), show<SetYOffsetText>(), show<SetZOffsetText>()];
        test.Frames(2);
        Assert.Equal((new Vector3(2), new Vector3(10, 20, 30)), (target.Transform.LocalScale, target.Transform.LocalPosition));
        Assert.Equal(["2", "10", "20", "30"], labels.Select(l => l.Text));

        y.slider!.Value = -5.5f;
        test.Frames(1);
        // Moving the Y slider must leave X and Z at 10 and 30.
        Assert.Equal(new Vector3(10, -5.5f, 30), target.Transform.LocalPosition);
        Assert.Equal("-5.5", labels[2].Text);
    }

    [Theory]
    [InlineData(1f, 7.5f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 3.75f)]
    public void TheMatrixFadeScalesTheOpacityMultiplierByTheFader(float fade, float multiplier)
    {
        var material = new Material();
        // Current and target value are set alike, so the fader stands still during the frame and
        // the material gets exactly this value.
        var fader = new SceneObject("Fader").AddComponent<FaderHelper>(f => f.currentValue = f.targetValue = fade);
        new SceneObject("Fade").AddComponent<MatrixFadeController>(m =>
        {
            m.matrixMaterial = material;
            m.fadeHelper = fader;
        });
        test.Frames(1);
        // A full fade gives 7.5 and the rest is in proportion: 0.5 × 7.5 = 3.75.
        Assert.Equal(multiplier, material.GetParameter("_OpacityMultiplier"), 5);
    }
}
