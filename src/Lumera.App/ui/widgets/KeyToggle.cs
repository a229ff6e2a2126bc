using Lumera.Engine;

/// <summary>Switches objects on and off with a key, unless a text field or another control has the keyboard.</summary>
public sealed class KeyToggle : Component
{
    public Key Key { get; set; }

    public IReadOnlyList<SceneObject> Targets { get; set; } = [];

    public Func<bool> KeyboardTaken { get; set; } = () => false;

    protected override void OnFrame()
    {
        if (!Game.Input.IsKeyPressed(Key) || KeyboardTaken() || KeyboardFocus.IsOnTextField(Game))
        {
            return;
        }
        foreach (var target in Targets)
        {
            target.SetActive(!target.ActiveSelf);
        }
    }
}
