using Color = Lumera.Engine.Color;

/// <summary>The attribute colours of 8-bit channels as the drawing model's colours.</summary>
public static class AttributeColors
{
    public static Color ToColor(Color32 c) => Color.FromBytes(c.R, c.G, c.B, c.A);
}
