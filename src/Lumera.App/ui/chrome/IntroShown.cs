using Lumera.Engine;

/// <summary>Whether the intro has played in this run of the app: it plays once per start, not at every load of "Main".</summary>
public sealed class IntroShown
{
    public bool Shown { get; set; }

    public static IntroShown Of(Game game) => game.Services.Get<IntroShown>();
}
