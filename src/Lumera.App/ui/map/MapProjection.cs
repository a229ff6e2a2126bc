using System.Numerics;

/// <summary>How the top-down map lays the scene on its pixels: the viewer at the centre, so many scene units a pixel, north up or the heading up.</summary>
/// <remarks>Scene x is east and z north; map pixels run right and down from the map's top-left corner.</remarks>
public readonly record struct MapProjection(Vector2 Size, Vector3 Centre, float UnitsPerPixel, float HeadingDegrees, bool HeadingUp)
{
    /// <summary>The map turns by the heading only when it is heading up.</summary>
    public float TurnDegrees => HeadingUp ? HeadingDegrees : 0;

    /// <summary>The pixel of a scene position (its height left out).</summary>
    public Vector2 ToPixel(Vector3 scene)
    {
        var (sin, cos) = MathF.SinCos(TurnDegrees * MathF.PI / 180f);
        var east = (scene.X - Centre.X) / UnitsPerPixel;
        var north = (scene.Z - Centre.Z) / UnitsPerPixel;
        // Heading up turns the world the other way round the viewer: what lies ahead goes to the top.
        var right = (east * cos) - (north * sin);
        var up = (east * sin) + (north * cos);
        return (Size / 2) + new Vector2(right, -up);
    }

    /// <summary>The scene position under a pixel, at the centre's height.</summary>
    public Vector3 ToScene(Vector2 pixel)
    {
        var (sin, cos) = MathF.SinCos(TurnDegrees * MathF.PI / 180f);
        var offset = pixel - (Size / 2);
        var right = offset.X;
        var up = -offset.Y;
        var east = (right * cos) + (up * sin);
        var north = (-right * sin) + (up * cos);
        return new Vector3(Centre.X + (east * UnitsPerPixel), Centre.Y, Centre.Z + (north * UnitsPerPixel));
    }

    /// <summary>The direction on the map, in degrees clockwise from its top, of a compass bearing.</summary>
    public float ScreenAngleOf(float bearingDegrees) => bearingDegrees - TurnDegrees;
}
