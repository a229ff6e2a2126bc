using Lumera.Engine;

/// <summary>Switches to another scene; for buttons.</summary>
public sealed class LoadScene : Component
{
    public void SwitchToScene(string scene) => Game.Scenes.Load(scene);
}
