using System.Numerics;
using Lumera.Engine;

/// <summary>Far points of one direction and distance, drawn as one marker at their middle with their count.</summary>
public sealed class PointGroup
{
    private Vector3 sum;

    public List<SceneObject> Members { get; } = [];

    public Vector3 Centre => sum / Members.Count;

    public void Add(SceneObject point, Vector3 position)
    {
        Members.Add(point);
        sum += position;
    }
}
