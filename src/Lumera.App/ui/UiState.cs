using Lumera.Engine;

/// <summary>What the screens keep for one game behind class-wide names: <see cref="WebPortal"/>'s address and <see cref="SoundManager.Instance"/>.</summary>
internal sealed class UiState
{
    public string? webPortalBaseUrl;
    public SoundManager? soundManager;

    /// <summary>The state of the current game, or null when none is running.</summary>
    public static UiState? CurrentOrNull => Game.Current is { } game ? Of(game) : null;

    public static UiState Of(Game game) => game.Services.Get<UiState>();
}
