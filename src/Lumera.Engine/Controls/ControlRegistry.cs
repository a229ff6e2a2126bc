namespace Lumera.Engine;

/// <summary>The live canvases and event systems of one game, kept as they are enabled, so that per-frame lookups need not walk every component.</summary>
internal sealed class ControlRegistry
{
    public List<Canvas> Canvases { get; } = [];

    public List<ControlEventSystem> EventSystems { get; } = [];
}
