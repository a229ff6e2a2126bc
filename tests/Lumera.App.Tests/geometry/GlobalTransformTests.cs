/*
 * Checks the scale from metres to scene units, which is reached through static members but stored
 * in the settings of a game. Each test therefore creates a TestGame before it touches
 * GlobalTransform. The scale is read from the settings at first use and then kept, until SetScale
 * or ResetScale changes both the kept value and the stored one, or another game starts.
 */
using System.Numerics;

namespace Lumera.App.Tests.Geometry;

public class GlobalTransformTests
{
    [Fact]
    public void WithoutStoredSettingsOneUnitIsOneFoot()
    {
        using var game = new TestGame();

        var point = GlobalTransform.TransformPoint(new Vector3(1, 2, 3));

        Assert.Equal(new Vector3(3.2808399200439453f), GlobalTransform.GlobalScale);
        Assert.Equal(3.28084f, point.X);
        Assert.Equal(6.56168f, point.Y);
        Assert.Equal(9.84252f, point.Z, 5);
    }

    [Fact]
    public void SetScaleTakesEffectAtOnceAndIsStored()
    {
        using var game = new TestGame();
        Assert.Equal(new Vector3(3.28084f), GlobalTransform.TransformPoint(Vector3.One));

        GlobalTransform.SetScale(new Vector3(2, 1, 2));

        Assert.Equal(new Vector3(2, 1, 2), GlobalTransform.GlobalScale);
        // Each axis has its own factor: 1 · 2, -3 · 1 and 4 · 2.
        Assert.Equal(new Vector3(2, -3, 8), GlobalTransform.TransformPoint(new Vector3(1, -3, 4)));
        var settings = game.Game.Settings;
        Assert.Equal(2f, settings.GetFloat("GlobalScaleX"));
        Assert.Equal(1f, settings.GetFloat("GlobalScaleY"));
        Assert.Equal(2f, settings.GetFloat("GlobalScaleZ"));
    }

    [Fact]
    public void ResetScaleStoresTheDefault()
    {
        using var game = new TestGame();
        GlobalTransform.SetScale(new Vector3(5, 6, 7));

        GlobalTransform.ResetScale();

        Assert.Equal(new Vector3(3.28084f), GlobalTransform.GlobalScale);
        Assert.Equal(3.28084f, game.Game.Settings.GetFloat("GlobalScaleY"));
    }

    [Fact]
    public void TheScaleIsReadOnceUntilItIsSet()
    {
        using var game = new TestGame();
        // This first read fills the kept value; without it the 9 written below would be picked up.
        _ = GlobalTransform.GlobalScale;

        game.Game.Settings.SetFloat("GlobalScaleX", 9);

        Assert.Equal(3.28084f, GlobalTransform.GlobalScale.X);
    }

    [Fact]
    public void ANewGameReadsItsOwnStoredScale()
    {
        // The first and third games share this folder and so the stored scale. The one between
        // them has no such folder and must show the default, which proves that the kept value does
        // not leak from game to game.
        var folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new TestGame(folder))
            {
                GlobalTransform.SetScale(new Vector3(1.5f, 0.5f, 1.5f));
                first.Frames(1);
            }
            using (var fresh = new TestGame())
            {
                Assert.Equal(new Vector3(3.28084f), GlobalTransform.GlobalScale);
            }
            using (var again = new TestGame(folder))
            {
                Assert.Equal(new Vector3(1.5f, 0.5f, 1.5f), GlobalTransform.GlobalScale);
            }
        }
        finally
        {
            // Runs after the using blocks have closed the games that work in the folder, also when
            // an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
