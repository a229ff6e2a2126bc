using System.Numerics;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    private static void near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void ChildPlacementComposesScaleRotationAndTranslationOfItsParents()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2);
        var child = new SceneObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // A quarter turn about y takes forward (+z) to +x; the parent's scale doubles the offset.
        near(new Vector3(12, 0, 0), child.Position);
        near(Vector3.UnitX, child.Forward);
        near(new Vector3(2), child.LossyScale);
        near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
        near(child.Position, parent.TransformPoint(child.LocalPosition));

        parent.LocalPosition = new Vector3(0, 5, 0);
        near(new Vector3(2, 5, 0), child.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsEitherTheWorldPlacementOrTheLocalValues(bool keepWorld)
    {
        var a = new SceneObject("a").Transform;
        a.LocalPosition = new Vector3(1, 2, 3);
        a.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(-4, 0, 9);
        b.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        b.LocalScale = new Vector3(2, 2, 2);
        var worldBefore = a.Position;
        var forwardBefore = a.Forward;

        a.SetParent(b, keepWorld);

        Assert.Same(b, a.Parent);
        Assert.Contains(a, b.Children);
        if (keepWorld)
        {
            near(worldBefore, a.Position);
            near(forwardBefore, a.Forward);
        }
        else
        {
            near(new Vector3(1, 2, 3), a.LocalPosition);
            near(b.TransformPoint(new Vector3(1, 2, 3)), a.Position);
        }
        a.SetParent(null);
        Assert.Contains(a.SceneObject, test.Game.Scenes.Active.Roots);
    }

    [Fact]
    public void EveryPlacementChangeIsToldForTheTransformAndEachOneBelowIt()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child", parent).Transform;
        var other = new SceneObject("other").Transform;
        var told = new List<string>();
        Action<Transform> record = t => told.Add(t.SceneObject.Name);
        foreach (var t in new[] { parent, child, other })
        {
            t.PlacementChanged += record;
        }

        parent.LocalPosition = Vector3.UnitX;
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        child.LocalScale = new Vector3(2);
        child.SetParent(other);
        Assert.Equal(["parent", "child", "parent", "child", "child", "child"], told);

        told.Clear();
        child.PlacementChanged -= record;
        other.Position = Vector3.UnitZ;
        Assert.Equal(["other"], told);
    }

    [Fact]
    public void AnObjectCannotBecomeTheChildOfItsOwnDescendant()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Theory]
    [InlineData(0, 0, 10)]
    [InlineData(10, 0, 0)]
    [InlineData(-3, 4, -5)]
    [InlineData(0, 10, 0)]
    public void LookAtPointsForwardAtTheTargetWithUpKeptUpright(float x, float y, float z)
    {
        var t = new SceneObject("eye").Transform;
        t.Position = new Vector3(1, 1, 1);
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        t.LookAt(target);
        near(Vector3.Normalize(target - t.Position), t.Forward);
        Assert.True(MathF.Abs(Vector3.Dot(t.Right, Vector3.UnitY)) < 1e-4f, "right stays horizontal");
    }

    [Fact]
    public void MovingAParentUnderAnInactiveOneDisablesItsComponents()
    {
        var journal = new List<string>();
        var inactive = new SceneObject("off");
        inactive.SetActive(false);
        var mover = new SceneObject("m");
        mover.AddComponent<Recorder>(r => r.Journal = journal);
        mover.Transform.SetParent(inactive.Transform);
        Assert.Equal(["m.created", "m.enabled", "m.disabled"], journal);
    }
}
