using System.Numerics;
using Lumera.Engine;

/// <summary>
/// What the app keeps for one game behind its class-wide names: <see cref="DataApi"/>'s addresses,
/// <see cref="GlobalTransform"/>'s scale and each <see cref="Singleton{T}"/>'s instance.
/// </summary>
/// <remarks>A new game starts with all of it empty, and two games never share it.</remarks>
internal sealed class AppState
{
    public readonly Dictionary<Type, Component> singletons = [];
    public string? accountApiBaseUrl;
    public string? dataApiBaseUrl;
    public Vector3? globalScale;
    public Matrix4x4? globalScaleMatrix;

    /// <summary>The state of the current game.</summary>
    /// <exception cref="InvalidOperationException">No game is running.</exception>
    public static AppState Current => Of(Game.Current ?? throw new InvalidOperationException("No game is running."));

    /// <summary>The state of the current game, or null when none is running.</summary>
    public static AppState? CurrentOrNull => Game.Current is { } game ? Of(game) : null;

    public static AppState Of(Game game) => game.Services.Get<AppState>();
}
