using Lumera.Engine;

/// <summary>Remembers on this device that the intro is not to be shown again; for a button.</summary>
public sealed class NeverShowIntroAgain : Component
{
    public void NeverShowAgain() => Game.Settings.SetInt(Intro.NeverShowKey, 1);
}
