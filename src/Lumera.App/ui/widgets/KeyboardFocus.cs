using Lumera.Engine;

/// <summary>Whether a text field holds the keyboard: the keys typed into it then move nothing and switch nothing.</summary>
public static class KeyboardFocus
{
    public static bool IsOnTextField(Game game) => ControlEventSystem.Of(game)?.Selected is InputField { IsFocused: true };
}
