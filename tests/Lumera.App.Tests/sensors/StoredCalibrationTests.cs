/*
 * Checks that calibration set with the sliders is kept in the data folder and applied again on the
 * next start. Each Start builds a game with the calibration controls on the same folder, and
 * disposing it ends that run. A test therefore closes one Start before opening the next, and
 * compares their View values to see what was carried over.
 */
using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class StoredCalibrationTests : IDisposable
{
    /// <summary>
    /// Each test gets its own folder, so settings kept by one cannot reach another, while the
    /// starts within a test share it.
    /// </summary>
    private readonly string dataFolder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(dataFolder, recursive: true);

    /// <summary>A start of "Main"'s viewer in the kept data folder: its camera, the dataset container the offsets move, and its calibration sliders by type.</summary>
    private sealed class Start : IDisposable
    {
        private readonly TestGame test;

        /// <summary>
        /// The container is assigned before the controls are built, and one frame then runs so that
        /// View shows the calibration in effect. The aspect is fixed because the vertical field of
        /// view depends on it.
        /// </summary>
        public Start(string dataFolder)
        {
            test = new TestGame(dataFolder);
            Camera = new SceneObject("Main Camera").AddComponent<Camera>(c =>
            {
                c.IsMain = true;
                c.Aspect = 16f / 9f;
            });
            var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
            manager.datasetContainer = new SceneObject("Dataset Container").Transform;
            Container = manager.datasetContainer;
            SensorsScene.Build(test.Game, manager, Camera);
            test.Frames(1);
        }

        public Camera Camera { get; }

        public Transform Container { get; }

        public Game Game => test.Game;

        /// <summary>
        /// A tuple compares its members by value, so one assertion covers field of view, shift,
        /// scale and position.
        /// </summary>
        public (float FieldOfView, float Oblique, Vector3 Scale, Vector3 Position) View =>
            (Camera.FieldOfView, Camera.GetProjectionElement(1, 2), Container.LocalScale, Container.LocalPosition);

        /// <summary>
        /// Inactive objects are searched too, because the calibration panel is closed after a
        /// start.
        /// </summary>
        public Slider Slider<T>()
            where T : CalibrationSlider => test.Game.Scenes.FindObjectOfType<T>(includeInactive: true)!.SceneObject.GetComponent<Slider>()!;

        public void Frames(int count) => test.Frames(count);

        public void Dispose() => test.Dispose();
    }

    [Fact]
    public void TheCalibrationTheUserSetIsTheViewOfTheNextStartUntilReset()
    {
        (float, float, Vector3, Vector3) defaults, changed;
        using (var first = new Start(dataFolder))
        {
            // Taken before any slider moves, as the reference for both the reset and the third
            // start.
            defaults = first.View;
            first.Slider<UpdateFieldOfView>().Value = 60;
            first.Slider<UpdateHorizontalObliqueness>().Value = 0.2f;
            first.Slider<UpdateScale>().Value = 2;
            first.Slider<UpdateXOffset>().Value = 10;
            first.Slider<UpdateYOffset>().Value = -20;
            first.Slider<UpdateZOffset>().Value = 30;
            first.Frames(1);
            changed = first.View;
        }
        Assert.Equal((2f, new Vector3(10, -20, 30)), (changed.Item3.X, changed.Item4));
        Assert.NotEqual(defaults, changed);

        using (var second = new Start(dataFolder))
        {
            Assert.Equal(changed, second.View);
            Assert.Equal(60, second.Slider<UpdateFieldOfView>().Value);

            second.Game.Scenes.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.SceneObject.Name == "Reset Calibration").OnClick.Invoke();
            second.Frames(1);
            Assert.Equal(defaults, second.View);
            // Reset removes the stored key instead of storing the default under it.
            Assert.False(second.Game.Settings.HasKey("Calibration.FieldOfView"));
        }

        // A further start proves that the reset itself was kept, not just shown in the running
        // game.
        using var third = new Start(dataFolder);
        Assert.Equal(defaults, third.View);
    }

    [Fact]
    public void AKeptValueOutsideItsSliderStartsAtTheSlidersEnd()
    {
        using (var first = new Start(dataFolder))
        {
            // Written straight to the settings, because the slider would not let 1000 through; the
            // next start brings it down to the slider's maximum of 4.
            first.Game.Settings.SetFloat("Calibration.Scale", 1000);
        }
        using var second = new Start(dataFolder);
        Assert.Equal(new Vector3(4), second.Container.LocalScale);
    }
}
