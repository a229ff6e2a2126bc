using Lumera.App.Tests.Platform;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

/// <summary>Keys typed into a focused text field reach no shortcut and no movement; once the field lets go, they do again.</summary>
public sealed class KeyboardFocusTests
{
    // Frame 2 presses the key while the field holds the keyboard; frame 6, after the focus left at frame 4, presses it again.
    [Theory]
    [InlineData("F1")]
    [InlineData("F2")]
    [InlineData("Digit1")]
    [InlineData("W")]
    [InlineData("Left")]
    public void AKeyTypedIntoAFocusedFieldIsTheFieldsAlone(string key)
    {
        var script = key is "W" or "Left" ? $"2 press {key}\n3 release {key}\n6 press {key}\n7 release {key}" : $"2 key {key}\n6 key {key}";
        using var screen = new ScreenGame(script);
        var field = ControlFactory.CreateInputField(screen.Root, "First Name", "First name", new System.Numerics.Vector2(200, 30));
        var happened = shortcutFor(screen, key);
        ControlEventSystem.Of(screen.Game)!.SetSelected(field);

        screen.Frames(3);
        Assert.True(field.IsFocused);
        Assert.False(happened(), $"{key} acted while the field had the keyboard");

        ControlEventSystem.Of(screen.Game)!.SetSelected(null);
        screen.Frames(4);
        Assert.True(happened(), $"{key} did not act once the field let go");
    }

    /// <summary>What the key does in "Main", set up on its own, and whether it has happened.</summary>
    private static Func<bool> shortcutFor(ScreenGame screen, string key)
    {
        switch (key)
        {
            case "F1":
                var help = new SceneObject("Help");
                help.SetActive(false);
                new SceneObject("Key Help").AddComponent<KeyHelp>(k => k.panel = help);
                return () => help.ActiveSelf;
            case "F2":
                var log = new SceneObject("Log View");
                log.SetActive(false);
                new SceneObject("Log Key").AddComponent<KeyToggle>(k =>
                {
                    k.Key = Key.F2;
                    k.Targets = [log];
                });
                return () => log.ActiveSelf;
            case "Digit1":
                var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
                new SceneObject("Attribute Key").AddComponent<AttributeToggleKey>(k =>
                {
                    k.Key = Key.Digit1;
                    k.Attribute = "level";
                    k.datasetManager = manager;
                });
                return () => manager.IsAttributeActive("level");
            default:
                Devices.Location(screen.Game).Current = new ScriptedLocation();
                var manager2 = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
                var position = new SceneObject("Viewer").AddComponent<GpsPosition>(p => p.datasetManager = manager2);
                return () => position.UserOffset != System.Numerics.Vector3.Zero;
        }
    }
}
