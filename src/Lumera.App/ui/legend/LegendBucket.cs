using Lumera.Data;

/// <summary>One colour class of the active attribute: its colour, the values it holds (above <see cref="From"/>, up to <see cref="To"/>; the first from its lowest value on) and how many features fall in it.</summary>
public readonly record struct LegendBucket(Color32 Color, float From, float To, int Count);
