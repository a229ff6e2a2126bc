/// <summary>A shape's data cannot make a mesh; the message says why, for the log.</summary>
public sealed class MeshBuildException(string message) : Exception(message);
