/*
 * Builds the whole chrome and presses the feature panel's close button, to show that closing works
 * by tag and reaches tooltips beyond the panel itself.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class ChromeTooltipTests : IDisposable
{
    private readonly ScreenGame screen = new();

    public void Dispose() => screen.Dispose();

    [Fact]
    public void TheFeaturePanelIsATooltipWhoseCloseButtonClosesEveryOpenTooltip()
    {
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        var chrome = AppChrome.Build(screen.Game, screen.Canvas, screen.Canvas, manager);
        // Shares nothing with the feature panel but the tag, so it can be closed only by a search
        // for that tag.
        var other = new SceneObject("Other tip") { Tag = CloseAllTooltips.TooltipTag };
        screen.Frames(1);
        var panel = chrome.Identify.panel!;
        panel.SetActive(true);

        Assert.Equal(CloseAllTooltips.TooltipTag, panel.Tag);
        panel.Transform.Find("Close")!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

        Assert.False(panel.ActiveSelf);
        Assert.False(other.ActiveSelf);
    }
}
