using Lumera.Engine;

/// <summary>Closes every open tooltip; for a button.</summary>
public sealed class CloseAllTooltips : Component
{
    public const string TooltipTag = "tooltip";

    public void CloseAll()
    {
        foreach (var tooltip in Game.Scenes.FindAllWithTag(TooltipTag).ToArray())
        {
            tooltip.SetActive(false);
        }
    }
}
