/*
 * Checks two small components meant to be called from links and buttons. OpenURL passes an address
 * to its browser, here a recording one, and LoadScene replaces the active scene with a named one.
 * Scene builders are registered first, then a scene is loaded, and a frame is run after each
 * change before the outcome is read.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class LinkHelperTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    [Theory]
    [InlineData("http://127.0.0.1:5080/portal/privacy-policy")]
    [InlineData("https://example.org/a%20b?x=1&token=t.k-1#part")]
    public void GoToUrlHandsTheAddressUnchangedToTheBrowserOncePerCall(string url)
    {
        var browser = new RecordingBrowser();
        var link = new SceneObject("Link").AddComponent<OpenURL>(o => o.browser = browser);

        link.GoToURL(url);
        link.GoToURL(url);

        // Both calls must arrive, in order and with escapes, query and fragment untouched; a
        // repeated address is not dropped.
        Assert.Equal([url, url], browser.Opened);
    }

    [Theory]
    [InlineData(SceneNames.Main, 1)]
    // Switching to the scene that is showing builds it afresh.
    [InlineData(SceneNames.Login, 2)]
    public void SwitchToSceneBuildsTheNamedSceneInPlaceOfTheCurrentOne(string target, int buildsOfTarget)
    {
        var builds = new Dictionary<string, int> { [SceneNames.Login] = 0, [SceneNames.Main] = 0 };
        foreach (var name in builds.Keys.ToList())
        {
            test.Game.Scenes.Register(name, _ =>
            {
                builds[name]++;
                new SceneObject(name + " object").AddComponent<LoadScene>();
            });
        }
        // This first load already counts as one build of Login, so switching to Login makes two,
        // while Main is built just once.
        test.Game.Scenes.Load(SceneNames.Login);
        test.Frames(1);
        var switcher = test.Game.Scenes.FindObjectOfType<LoadScene>()!;

        switcher.SwitchToScene(target);
        test.Frames(1);

        Assert.Equal(target, test.Game.Scenes.Active.Name);
        // The switcher belongs to the scene being replaced, so it must be gone even when the
        // target has the same name.
        Assert.True(switcher.SceneObject.IsDestroyed);
        Assert.Equal(buildsOfTarget, builds[target]);
        Assert.NotNull(test.Game.Scenes.FindObject(target + " object"));
    }
}
