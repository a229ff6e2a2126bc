using System.Numerics;
using Lumera.Engine;

namespace Lumera.EndToEnd.Tests;

public sealed class ShowcaseTests : IClassFixture<ShowcaseRun>
{
    private readonly ShowcaseRun showcase;

    public ShowcaseTests(ShowcaseRun showcase)
    {
        this.showcase = showcase;
    }

    /// <summary>Where the Showcase camera puts a world point in the 1280x720 window, by the engine's own camera.</summary>
    private static Vector2 onScreen(Vector3 world)
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        try
        {
            using var game = new Game(new GameOptions { DataFolder = folder });
            var o = new SceneObject("camera");
            o.Transform.Position = ShowcaseScene.CameraPosition;
            o.Transform.LookAt(ShowcaseScene.CameraTarget);
            var screen = o.AddComponent<Camera>().ProjectToScreen(world, 1280, 720);
            return new Vector2(screen.X, screen.Y);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool hasMeshColour((byte R, byte G, byte B) p)
    {
        // Light scales every channel alike, so the channels' ratios keep the material's.
        var color = ShowcaseScene.MeshColor;
        return p.R > 40
            && MathF.Abs((float)p.G / p.R - color.G / color.R) < 0.08f
            && MathF.Abs((float)p.B / p.R - color.B / color.R) < 0.08f;
    }

    public static TheoryData<string> Elements => new() { "lit mesh", "polyline", "sphere" };

    [Theory]
    [MemberData(nameof(Elements))]
    public void EachElementIsDrawnWhereTheCameraSeesIt(string element)
    {
        var spheres = ShowcaseScene.DefaultSphereCount;
        var columns = (int)MathF.Ceiling(MathF.Sqrt(2f * spheres));
        var (world, looksRight) = element switch
        {
            "lit mesh" => (ShowcaseScene.MeshPosition, (Func<(byte R, byte G, byte B), bool>)hasMeshColour),
            // The band's start is magenta and unlit.
            "polyline" => (new Vector3(1.3f, 1.5f + MathF.Sin(0.8f), -1f), p => p.R > 170 && p.G < 90 && p.B > 100),
            // Any sphere is warmer than the sky behind it.
            _ => (ShowcaseScene.SpherePlacement(columns / 2 - 3, spheres).Position, p => p.R > p.B + 20),
        };
        var at = onScreen(world);
        var pixel = showcase.Picture[(int)at.X, (int)at.Y];

        Assert.True(looksRight(pixel), $"the {element} should be at {at}, where the picture has {pixel}");
    }

    [Fact]
    public void ThePreviewKeyShowsTheLitMeshAloneDrawnIntoAPictureInTheCorner()
    {
        using var run = AppRun.Showcase(ShowcaseRun.Frames, $"2 key {ShowcaseScene.PreviewKey}");
        var picture = run.LoadScreenshot();
        var size = ShowcaseScene.Layout.PreviewSize;
        var topLeft = new Vector2(ShowcaseScene.Layout.PreviewMargin.X, 720 - ShowcaseScene.Layout.PreviewMargin.Y - size.Y);
        var centre = topLeft + size / 2;
        var corner = topLeft + new Vector2(5, 5);

        Assert.False(hasMeshColour(showcase.Picture[(int)centre.X, (int)centre.Y]), "the preview shows before the key");
        Assert.True(hasMeshColour(picture[(int)centre.X, (int)centre.Y]), $"no mesh at {centre}");
        // Its own clear colour, not the spheres that lie behind the mesh on another layer.
        Assert.Equal(((byte)38, (byte)38, (byte)51), picture[(int)corner.X, (int)corner.Y]);
    }

    [Fact]
    public void WestIsLeftAndEastIsRight()
    {
        var mesh = onScreen(ShowcaseScene.MeshPosition);
        var mirrored = new Vector2(1280 - mesh.X, mesh.Y);

        Assert.True(mesh.X < 640);
        Assert.True(hasMeshColour(showcase.Picture[(int)mesh.X, (int)mesh.Y]));
        Assert.False(hasMeshColour(showcase.Picture[(int)mirrored.X, (int)mirrored.Y]), "the mesh shows mirrored too");
    }

    private static int differingPixels(PngImage a, PngImage b, Vector2 at, Vector2 size)
    {
        var count = 0;
        for (var y = (int)at.Y; y < (int)(at.Y + size.Y); y++)
        {
            for (var x = (int)at.X; x < (int)(at.X + size.X); x++)
            {
                count += a[x, y] == b[x, y] ? 0 : 1;
            }
        }
        return count;
    }

    /// <summary>The mesh's pixels: how many, and their mean x.</summary>
    private static (int Count, float MeanX) meshPixels(PngImage picture)
    {
        var (count, sumX) = (0, 0L);
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                if (hasMeshColour(picture[x, y]))
                {
                    count++;
                    sumX += x;
                }
            }
        }
        return (count, count == 0 ? float.NaN : (float)sumX / count);
    }

    [Theory]
    [InlineData("keys D", "2 press D\n9 release D", "left")]
    [InlineData("arrow left", "2 press Left\n9 release Left", "right")]
    [InlineData("drag right", "2 move 700 600\n3 down\n4 move 760 600\n5 up", "left")]
    [InlineData("wheel forward", "3 move 700 600\n4 wheel 3", "nearer")]
    [InlineData("pinch spread with Ctrl+wheel", "2 move 700 600\n3 press LeftControl\n5 wheel 5\n7 release LeftControl", "nearer")]
    [InlineData("a click straight onto the field", "2 click 140 148", "still")]
    [InlineData("a drag across the button", "2 move 40 42\n3 down\n4 move 200 42\n5 move 250 300\n6 up", "still")]
    [InlineData("the wheel over the button", "2 move 140 42\n3 wheel 3", "still")]
    public void TheCameraFliesWithTheKeysTheDragTheWheelAndThePinchButNotWithWhatTheControlsTake(string gesture, string script, string meshMoves)
    {
        var before = meshPixels(showcase.Picture);
        using var run = AppRun.Showcase(ShowcaseRun.Frames, script, frameCap: 60);
        var after = meshPixels(run.LoadScreenshot());

        var moved = meshMoves switch
        {
            "left" => after.MeanX < before.MeanX - 10,
            "right" => after.MeanX > before.MeanX + 10,
            "still" => MathF.Abs(after.MeanX - before.MeanX) < 6 && Math.Abs(after.Count - before.Count) < before.Count / 10,
            _ => after.Count > before.Count * 1.2,
        };
        Assert.True(moved, $"after {gesture} the mesh should look {meshMoves}: {before} before, {after} after");
    }

    [Fact]
    public void AClickOnTheButtonChangesItsLabel()
    {
        var (at, size) = (ShowcaseScene.Layout.ButtonAt, ShowcaseScene.Layout.ButtonSize);
        var centre = at + size / 2;
        using var run = AppRun.Showcase(ShowcaseRun.Frames, $"""
            3 move {centre.X} {centre.Y}
            4 click {centre.X} {centre.Y}
            6 click {centre.X} {centre.Y}
            8 move 700 700
            """);

        Assert.Contains("Showcase button: Clicked once", run.Log);
        Assert.Contains("Showcase button: Clicked 2 times", run.Log);
        Assert.True(differingPixels(showcase.Picture, run.LoadScreenshot(), at, size) > 100, "the button looks as it did");
    }

    [Fact]
    public void TypingReachesTheInputField()
    {
        var centre = ShowcaseScene.Layout.FieldAt + ShowcaseScene.Layout.FieldSize / 2;
        using var run = AppRun.Showcase(ShowcaseRun.Frames, $"""
            2 click {centre.X} {centre.Y}
            4 type Grüße
            6 key Backspace
            7 type !
            """);

        Assert.Contains("Showcase field: Grüße", run.Log);
        Assert.Contains("Showcase field: Grüß!", run.Log);
        Assert.True(
            differingPixels(showcase.Picture, run.LoadScreenshot(), ShowcaseScene.Layout.FieldAt, ShowcaseScene.Layout.FieldSize) > 100,
            "the field looks as it did");
    }
}
