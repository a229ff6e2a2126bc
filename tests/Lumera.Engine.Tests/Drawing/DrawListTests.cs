using Lumera.Engine;

namespace Lumera.Engine.Tests.Drawing;

public sealed class DrawListTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void RenderersAreListedOnlyWhileLive()
    {
        var list = DrawList.Of(test.Game);
        var parent = new SceneObject("parent");
        var a = new SceneObject("a", parent.Transform).AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        var line = new SceneObject("line").AddComponent<PolylineRenderer>();
        Assert.Equal([a, b], list.MeshRenderers.OrderBy(r => r.SceneObject.Name));
        Assert.Equal([line], list.Polylines);

        a.Enabled = false;
        Assert.Equal([b], list.MeshRenderers);
        a.Enabled = true;
        parent.SetActive(false);
        Assert.Equal([b], list.MeshRenderers);
        parent.SetActive(true);
        b.SceneObject.Destroy();
        line.Enabled = false;
        test.Frames(1);

        Assert.Equal([a], list.MeshRenderers);
        Assert.Empty(list.Polylines);
    }

    [Fact]
    public void ThePackedEntriesFollowTheirItemsThroughChangesAndRemovals()
    {
        var list = DrawList.Of(test.Game);
        var red = new Material { Color = Color.Red };
        var parent = new SceneObject("parent");
        var renderers = Enumerable.Range(0, 4).Select(i => new SceneObject($"r{i}", parent.Transform).AddComponent<MeshRenderer>()).ToArray();
        var texts = Enumerable.Range(0, 4).Select(i => new SceneObject($"t{i}", parent.Transform).AddComponent<WorldText>(t => t.Text = $"before {i}")).ToArray();
        // A text on a drawn object, as the labels of features are not: both entries of the object follow it.
        var both = new SceneObject("both", parent.Transform);
        both.AddComponent<MeshRenderer>();
        both.AddComponent<WorldText>();

        parent.Transform.Position = new System.Numerics.Vector3(10, 0, 0);
        renderers[3].Transform.LocalRotation = System.Numerics.Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        texts[3].Transform.LocalPosition = new System.Numerics.Vector3(0, 2, 0);
        both.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        renderers[2].SceneObject.Layer = 5;
        both.Layer = 7;
        texts[2].Transform.SetParent(null);
        renderers[1].Color = Color.Blue;
        renderers[2].Material = red;
        texts[1].Text = "after";
        // Removing one moves the last into its place: the entry must move with it.
        renderers[0].Enabled = false;
        texts[0].SceneObject.SetActive(false);
        // Changed while not listed, then listed again.
        renderers[0].Color = Color.Green;
        texts[0].Text = "while away";
        renderers[0].Enabled = true;
        texts[0].SceneObject.SetActive(true);

        Assert.Equal(list.MeshRenderers, list.Meshes.ToArray().Select(m => m.Renderer));
        Assert.Equal(list.WorldTexts, list.Texts.ToArray().Select(t => t.Component));
        foreach (var drawn in list.Meshes)
        {
            var renderer = drawn.Renderer;
            Assert.Equal((renderer.Material, renderer.Color, renderer.FinalColor, renderer.Transform.LocalToWorld, renderer.SceneObject.Layer), (drawn.Material, drawn.Tint, drawn.FinalColor, drawn.World, drawn.Layer));
        }
        foreach (var drawn in list.Texts)
        {
            var text = drawn.Component;
            Assert.Equal((text.Text, text.Transform.Position, text.SceneObject.Layer), (drawn.Text, drawn.Position, drawn.Layer));
        }
        Assert.Equal(7, list.Texts.ToArray().Single(t => t.Component.SceneObject == both).Layer);
        Assert.Equal(new Color(0, 0, 1), list.Meshes.ToArray().Single(m => m.Renderer == renderers[1]).FinalColor);
        Assert.Equal(Color.Red, list.Meshes.ToArray().Single(m => m.Renderer == renderers[2]).FinalColor);
        Assert.Equal(Color.Green, list.Meshes.ToArray().Single(m => m.Renderer == renderers[0]).Tint);
        Assert.Equal(["", "after", "before 2", "before 3", "while away"], list.Texts.ToArray().Select(t => t.Text).Order());

        renderers[3].SceneObject.Destroy();
        test.Frames(1);
        parent.Transform.Position = System.Numerics.Vector3.Zero;
        Assert.Equal([both.GetComponent<MeshRenderer>()!, .. renderers[..3]], list.Meshes.ToArray().Select(m => m.Renderer).OrderBy(r => r.SceneObject.Name));
        Assert.All(list.Meshes.ToArray(), m => Assert.Equal(m.Renderer.Transform.LocalToWorld, m.World));
    }

    [Fact]
    public void RenderersWithoutAMaterialShareTheirGamesDefaultOneAndNoOtherGames()
    {
        var first = new SceneObject("first").AddComponent<MeshRenderer>();
        var sibling = new SceneObject("sibling").AddComponent<MeshRenderer>();
        using var other = new TestGame();
        var second = new SceneObject("second").AddComponent<MeshRenderer>();

        first.Material.Color = Color.Red;

        Assert.Same(first.Material, sibling.Material);
        Assert.Equal(Color.White, second.Material.Color);
    }

    [Fact]
    public void CamerasDrawByDepthWithTiesInTheOrderTheyWentLive()
    {
        Camera camera(string name, float depth) => new SceneObject(name).AddComponent<Camera>(c => c.Depth = depth);
        var late = camera("late", 5);
        var firstTie = camera("tie 1", 0);
        var secondTie = camera("tie 2", 0);
        var early = camera("early", -1);

        Assert.Equal([early, firstTie, secondTie, late], DrawList.Of(test.Game).Cameras);

        firstTie.Depth = 10;
        Assert.Equal([early, secondTie, late, firstTie], DrawList.Of(test.Game).Cameras);
    }

    [Fact]
    public void ARendererFindsTheMeshOfItsObjectAndTintsItsMaterial()
    {
        var o = new SceneObject("o");
        var renderer = o.AddComponent<MeshRenderer>(r =>
        {
            r.Material = new Material { Color = new Color(1, 0.5f, 0.5f) };
            r.Color = new Color(0.5f, 1, 0.5f, 0.5f);
        });
        Assert.Null(renderer.Mesh);

        var mesh = Mesh.Box(System.Numerics.Vector3.One);
        o.AddComponent<MeshHolder>(h => h.Mesh = mesh);

        Assert.Same(mesh, renderer.Mesh);
        Assert.Equal(new Color(0.5f, 0.5f, 0.25f, 0.5f), renderer.FinalColor);
    }
}
