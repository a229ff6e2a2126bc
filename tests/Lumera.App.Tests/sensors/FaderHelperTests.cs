/*
 * Checks that FaderHelper moves its value towards a target by speed times elapsed time and stops
 * there, using frames of a fixed 0.1 seconds.
 */
using Lumera.Engine;

namespace Lumera.App.Tests.Sensors;

public sealed class FaderHelperTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    [Theory]
    [InlineData(false, 5, 0.5f)]
    [InlineData(true, 5, 0.25f)]
    [InlineData(false, 20, 0f)]
    public void TheValueFollowsItsTargetAtItsSpeedWithoutOvershooting(bool quadratic, int frames, float expected)
    {
        // Five frames take the value from 1 to 0.5, which the quadratic curve shows as 0.5² =
        // 0.25.
        var fader = new SceneObject("fader").AddComponent<FaderHelper>(f => f.useQuadraticCurve = quadratic);
        fader.TargetValue = 0;
        test.Frames(frames, 0.1);
        Assert.Equal(expected, fader.CurrentValue, 4);
    }

    [Fact]
    public void ItTurnsBackWhenTheTargetChangesMidway()
    {
        var fader = new SceneObject("fader").AddComponent<FaderHelper>(f => f.fadeSpeed = 2);
        fader.TargetValue = 0;
        test.Frames(3, 0.1);
        fader.TargetValue = 1;
        test.Frames(1, 0.1);
        // Three frames at speed 2 fall to 0.4; one frame back adds 0.2.
        Assert.Equal(0.6f, fader.CurrentValue, 4);
        test.Frames(10, 0.1);
        Assert.Equal(1f, fader.CurrentValue);
    }
}
