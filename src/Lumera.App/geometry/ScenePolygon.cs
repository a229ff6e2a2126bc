using System.Numerics;

/// <summary>One polygon of a shape in scene positions: its outline and its holes, each a ring of points.</summary>
public sealed record ScenePolygon(Vector3[] Outside, Vector3[][] Holes);
