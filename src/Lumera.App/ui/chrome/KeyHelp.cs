using Lumera.Engine;

/// <summary>Shows the keys and mouse actions on F1; F1 again or Esc hides them.</summary>
public sealed class KeyHelp : Component
{
    public SceneObject? panel;

    public void Toggle() => panel?.SetActive(!panel.ActiveSelf);

    protected override void OnFrame()
    {
        if (panel is null || KeyboardFocus.IsOnTextField(Game))
        {
            return;
        }
        var input = Game.Input;
        if (input.IsKeyPressed(Key.F1))
        {
            Toggle();
        }
        else if (input.IsKeyPressed(Key.Escape) && panel.ActiveSelf)
        {
            panel.SetActive(false);
        }
    }
}
