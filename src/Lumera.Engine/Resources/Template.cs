namespace Lumera.Engine;

/// <summary>A built-in resource that makes a fresh object tree each time it is instantiated.</summary>
public sealed class Template
{
    private readonly Func<Transform?, SceneObject> build;

    /// <param name="build">Makes the tree under the given parent (null: the scene root) and returns its root.</param>
    public Template(Func<Transform?, SceneObject> build)
    {
        this.build = build;
    }

    /// <summary>Builds a new tree; its components' hooks run once the whole tree exists.</summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var game = parent?.SceneObject.Game ?? Game.Running;
        return game.Lifecycle.Build(() => build(parent));
    }
}
