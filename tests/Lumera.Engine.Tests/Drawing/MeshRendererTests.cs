using System.Numerics;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Drawing;

public sealed class MeshRendererTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    /// <summary>Each change after the bounds were asked once, and the sphere they must give then: a unit box at (10, 0, 0) under a parent at the origin.</summary>
    public static TheoryData<string, Action<Transform, MeshHolder>, Vector3, float> Changes => new()
    {
        { "the object moves", (parent, holder) => holder.Transform.LocalPosition = new Vector3(10, 5, 0), new Vector3(10, 5, 0), halfDiagonal },
        { "the parent moves", (parent, holder) => parent.LocalPosition = new Vector3(0, 0, 3), new Vector3(10, 0, 3), halfDiagonal },
        { "the parent grows", (parent, holder) => parent.LocalScale = new Vector3(2, 1, 1), new Vector3(20, 0, 0), halfDiagonal * 2 },
        { "the parent turns", (parent, holder) => parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(0, 0, -10), halfDiagonal },
        { "the mesh's vertices change", (parent, holder) => holder.Mesh!.SetVertices(holder.Mesh.Vertices.Select(v => v + Vector3.UnitY)), new Vector3(10, 1, 0), halfDiagonal },
        { "another mesh is held", (parent, holder) => holder.Mesh = Mesh.Box(new Vector3(4)), new Vector3(10, 0, 0), halfDiagonal * 4 },
    };

    private static float halfDiagonal => MathF.Sqrt(3) / 2;

    [Theory]
    [MemberData(nameof(Changes))]
    public void WorldBoundsFollowEveryChangeOfPlacementOrMesh(string change, Action<Transform, MeshHolder> apply, Vector3 center, float radius)
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(10, 0, 0);
        var holder = child.AddComponent<MeshHolder>(h => h.Mesh = Mesh.Box(Vector3.One));
        var renderer = child.AddComponent<MeshRenderer>();
        Assert.Equal((new Vector3(10, 0, 0), halfDiagonal), renderer.WorldBounds);

        apply(parent.Transform, holder);

        var bounds = renderer.WorldBounds!.Value;
        Assert.True(Vector3.Distance(center, bounds.Center) < 1e-4f, $"{change}: centre {bounds.Center}, not {center}");
        Assert.True(MathF.Abs(radius - bounds.Radius) < 1e-4f, $"{change}: radius {bounds.Radius}, not {radius}");
    }

    [Fact]
    public void WorldBoundsAreNullWithoutAMesh()
    {
        var o = new SceneObject("empty");
        var holder = o.AddComponent<MeshHolder>(h => h.Mesh = Mesh.Box(Vector3.One));
        var renderer = o.AddComponent<MeshRenderer>();
        Assert.NotNull(renderer.WorldBounds);

        holder.Mesh = null;

        Assert.Null(renderer.WorldBounds);
    }
}
