using System.Numerics;
using Lumera.Engine;

namespace Lumera.Engine.Tests.Input;

public sealed class ScriptedInputSourceTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void AScriptDrivesTheGamesInputFrameByFrameThroughTheHeadlessBackend()
    {
        var script = ScriptedInputSource.Parse("""
            # pointer, then a chord, then typing with spaces kept
            2 click 100 50
            3 key LeftControl+V
            4 type  hello world
            5 press leftshift
            5 wheel -1.5
            6 release LeftShift
            """);
        using var game = new Game(new GameOptions
        {
            DataFolder = test.DataFolder,
            Clock = new ManualClock(),
            Backend = new HeadlessBackend(script, 800, 600),
        });
        var seen = new List<string>();
        new SceneObject("probe").AddComponent<Probe>(p => p.Report = i => seen.Add(
            $"{i.PointerPosition.X},{i.PointerPosition.Y} {(i.PrimaryPressed ? "P" : "")}{(i.PrimaryReleased ? "R" : "")}"
            + $" {(i.ControlDown && i.IsKeyPressed(Key.V) ? "paste" : "")}[{new string([.. i.TypedCharacters])}]"
            + $"{(i.ShiftDown ? " shift" : "")} {i.WheelDelta}"));

        game.Run(7);

        Assert.Equal(
            [
                "0,0  [] 0",
                "100,50 P [] 0",
                "100,50 R paste[] 0",
                "100,50  [ hello world] 0",
                "100,50  [] shift -1.5",
                "100,50  [] 0",
                "100,50  [] 0",
            ],
            seen);
        Assert.Equal(6, script.LastFrame);
        Assert.Equal(new Vector2(800, 600), game.Screen.Size);
    }

    [Theory]
    [InlineData("1 jump", 1, "unknown command \"jump\"")]
    [InlineData("# note\n\nx move 1 2", 3, "\"x\" is not a frame number")]
    [InlineData("0 down", 1, "\"0\" is not a frame number")]
    [InlineData("1 down\n2 move 1", 2, "expected two numbers")]
    [InlineData("1 move 1 y", 1, "\"y\" is not a number")]
    [InlineData("1 key LeftControl+Banana", 1, "\"Banana\" is not a key")]
    [InlineData("1 press None", 1, "\"None\" is not a key")]
    [InlineData("1 type", 1, "type needs a text")]
    [InlineData("1 drop", 1, "drop needs a path")]
    [InlineData("5", 1, "expected a frame and a command")]
    [InlineData("1 wheel NaN", 1, "\"NaN\" is not a number")]
    public void AFaultyLineIsReportedWithItsNumber(string script, int line, string reason)
    {
        var error = Assert.Throws<FormatException>(() => ScriptedInputSource.Parse(script));

        Assert.StartsWith($"Input script line {line} ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void ADroppedFileReachesOnlyTheFrameItWasDroppedInWithItsSpaces()
    {
        var script = ScriptedInputSource.Parse("2 drop /data/my parcels.gpkg\n2 drop /data/b.csv\n3 move 1 1\n");
        using var game = new Game(new GameOptions
        {
            DataFolder = test.DataFolder,
            Clock = new ManualClock(),
            Backend = new HeadlessBackend(script),
        });
        var seen = new List<string>();
        new SceneObject("probe").AddComponent<Probe>(p => p.Report = i => seen.Add(string.Join("|", i.DroppedFiles)));

        game.Run(3);

        Assert.Equal(["", "/data/my parcels.gpkg|/data/b.csv", ""], seen);
    }

    private sealed class Probe : Component
    {
        public Action<InputState> Report { get; set; } = _ => { };

        protected override void OnFrame() => Report(Game.Input);
    }
}
