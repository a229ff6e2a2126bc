using System.Numerics;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

/// <summary>"Main" as its builder lays it out, on a headless 1280x720 screen, before any frame runs.</summary>
public sealed class MainScreenTests : IDisposable
{
    private readonly ScreenGame screen = new();

    public MainScreenTests()
    {
        Prefabs.Register(screen.Game);
        MainScene.Build(screen.Game);
    }

    public void Dispose() => screen.Dispose();

    [Fact]
    public void TheVersionLineIsThereOnce()
    {
        Assert.Single(screen.Game.Scenes.FindObjectsOfType<VersionText>(includeInactive: true));
    }

    [Fact]
    public void TheLogViewIsDrawnOverTheFeaturePanel()
    {
        var log = find(MainWiring.LogViewName);
        var feature = find(AppChrome.IdentifyName);
        log.SetActive(true);
        feature.SetActive(true);
        foreach (var canvas in screen.Game.Scenes.FindObjectsOfType<Canvas>())
        {
            canvas.UpdateLayout();
        }

        // A spot that both cover: inside the feature panel and inside the log.
        var spot = new Vector2(AppChrome.IdentifyOffset.X + 40, MainWiring.LogViewOffset.Y + 40);
        var front = ControlHits.First(screen.Game, spot)!.Value;
        Assert.True(front.SceneObject.Transform.IsChildOf(log.Transform), $"{front.SceneObject.Name} is in front of the log");
    }

    private SceneObject find(string name) =>
        screen.Game.Scenes.FindObjectsOfType<ControlRect>(includeInactive: true).Single(r => r.SceneObject.Name == name).SceneObject;
}
