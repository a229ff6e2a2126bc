namespace Lumera.Engine;

/// <summary>How a game is set up: its data folder, clock, backend and limits.</summary>
public sealed class GameOptions
{
    /// <summary>The app's persistent data folder: stored settings, log, caches.</summary>
    public required string DataFolder { get; init; }

    /// <summary>The clock frames read; the machine's by default.</summary>
    public IClock Clock { get; init; } = new SystemClock();

    /// <summary>Null runs headless.</summary>
    public IGameBackend? Backend { get; init; }

    public int? RandomSeed { get; init; }

    /// <summary>When set, every frame advances game time by exactly this many seconds, however long it took, so that runs under varying load are repeatable; budgets within a frame still follow the clock.</summary>
    public double? FixedFrameTime { get; init; }

    /// <summary>How long one HTTP transfer may take before it fails.</summary>
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The most bytes one HTTP answer may have once unpacked: a few times the largest dataset a user keeps.</summary>
    public int HttpMaxAnswerBytes { get; init; } = 32 * 1024 * 1024;

    /// <summary>The app version; the entry assembly's by default.</summary>
    public string? AppVersion { get; init; }

    /// <summary>Also print log messages to the console.</summary>
    public bool LogToConsole { get; init; }
}
