using Lumera.Engine;

namespace Lumera.Engine.Tests.Core;

public sealed class GameTimeTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void ATimeScaleThatIsNotAFiniteNumberOrIsNegativeIsRefused(float scale)
    {
        using var test = new TestGame();
        Assert.Throws<ArgumentOutOfRangeException>(() => test.Game.Time.TimeScale = scale);
        Assert.Equal(1f, test.Game.Time.TimeScale);
    }

    [Fact]
    public void AFixedFrameTimeAdvancesGameTimeByItselfHoweverLongTheFrameTook()
    {
        var clock = new ManualClock();
        var folder = Path.Combine(Path.GetTempPath(), "lumera-tests", Guid.NewGuid().ToString("N"));
        using var game = new Game(new GameOptions { DataFolder = folder, Clock = clock, FixedFrameTime = 0.02 });

        var deltas = new List<float>();
        foreach (var realSeconds in new[] { 0.0, 0.5, 0.001 })
        {
            clock.Advance(realSeconds);
            game.Step();
            deltas.Add(game.Time.DeltaTime);
        }

        Assert.All(deltas, delta => Assert.Equal(0.02f, delta, 5));
        Assert.Equal(0.06, game.Time.UnscaledTime, 5);
        Directory.Delete(folder, recursive: true);
    }
}
