/*
 * Keeps engine meshes on the graphics card, each under an Entry that holds its uploaded parts, the
 * version they were made from and the frame they were last asked for. Get uploads a mesh on first
 * use or after a version change, by way of upload, which splits the triangles into parts, and
 * build, which fills one part. EndFrame advances the frame counter that Get stamps entries with,
 * so it must be called once per frame for idle meshes to be found and released.
 */
using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>The engine's meshes on the graphics card, uploaded again only when their version changed.</summary>
/// <remarks>raylib's indices are 16-bit, so a mesh of more vertices goes up in several parts.</remarks>
internal sealed class MeshUploads : IDisposable
{
    private const int maxVerticesPerPart = ushort.MaxValue + 1;

    /// <summary>A mesh not drawn for this many frames is unloaded.</summary>
    public const long IdleFrames = 600;

    /// <summary>
    /// Keyed by reference, so each mesh object has its own entry even if another holds equal data.
    /// </summary>
    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private long frame;

    /// <summary>The uploaded parts of <paramref name="mesh"/>, empty for a mesh without triangles.</summary>
    public IReadOnlyList<Raylib_cs.Mesh> Get(Mesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            entries[mesh] = entry;
        }
        entry.LastUsed = frame;
        if (entry.Version != mesh.Version)
        {
            unload(entry);
            // The old parts are released before this. upload is lazy, and AddRange is what runs it
            // to the end.
            entry.Parts.AddRange(upload(mesh));
            entry.Version = mesh.Version;
        }
        // This is the entry's own list, not a copy: a later version change or release empties it,
        // so fetch it again for each frame rather than keeping it.
        return entry.Parts;
    }

    /// <summary>Ends a frame: meshes idle for long are released.</summary>
    /// <remarks>A mesh that a live renderer still holds stays, drawn or not: terrain out of view goes up again only when it changes.</remarks>
    public void EndFrame(IReadOnlyList<MeshRenderer>? live)
    {
        frame++;
        // Entries are searched only on every 60th frame. A mesh last used in frame 10 is 590
        // frames idle at 600 and stays; at 660 it is 650 frames idle and may go.
        if (frame % 60 != 0)
        {
            return;
        }
        var idle = entries.Where(e => frame - e.Value.LastUsed > IdleFrames).ToArray();
        if (idle.Length == 0)
        {
            return;
        }
        // Gathered only once something is idle, which spares most frames the walk over the
        // renderers. With no live list nothing counts as held.
        var held = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (var renderer in live ?? [])
        {
            if (renderer.Mesh is { } mesh)
            {
                held.Add(mesh);
            }
        }
        foreach (var (mesh, entry) in idle)
        {
            // A held mesh keeps its old LastUsed, so it is looked at again in the next search and
            // goes once no renderer holds it.
            if (!held.Contains(mesh))
            {
                unload(entry);
                entries.Remove(mesh);
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            unload(entry);
        }
        entries.Clear();
    }

    private static void unload(Entry entry)
    {
        foreach (var part in entry.Parts)
        {
            RL.UnloadMesh(part);
        }
        // The handles are dead after unloading; clearing them keeps a later unload from freeing
        // them twice.
        entry.Parts.Clear();
    }

    private static IEnumerable<Raylib_cs.Mesh> upload(Mesh mesh)
    {
        var triangles = mesh.Triangles;
        var partVertices = new List<int>();
        var partIndices = new List<ushort>();
        var remap = new Dictionary<int, ushort>();
        for (var t = 0; t < triangles.Count; t += 3)
        {
            // Room is checked for three new vertices, even if the triangle would reuse some, so no
            // triangle is split between parts. A part closes once it holds more than 65,533.
            if (partVertices.Count + 3 > maxVerticesPerPart)
            {
                yield return build(mesh, partVertices, partIndices);
                // The lists can be reused because build has already copied them into the part's
                // own memory.
                partVertices.Clear();
                partIndices.Clear();
                // Indices count from the start of a part, so a vertex needed again in the next
                // part is stored there a second time.
                remap.Clear();
            }
            for (var k = 0; k < 3; k++)
            {
                var source = triangles[t + k];
                // Vertices are numbered in order of first use: triangles 5, 8, 9 and 8, 9, 12
                // store vertices 5, 8, 9, 12 with indices 0, 1, 2, 1, 2, 3. Vertices that no
                // triangle uses are left out.
                if (!remap.TryGetValue(source, out var local))
                {
                    local = (ushort)partVertices.Count;
                    remap[source] = local;
                    partVertices.Add(source);
                }
                partIndices.Add(local);
            }
        }
        if (partIndices.Count > 0)
        {
            yield return build(mesh, partVertices, partIndices);
        }
    }

    private static unsafe Raylib_cs.Mesh build(Mesh mesh, List<int> vertexIndices, List<ushort> indices)
    {
        var count = vertexIndices.Count;
        var part = new Raylib_cs.Mesh(count, indices.Count / 3);
        // raylib frees these itself when the mesh is unloaded, so they come from its allocator.
        part.Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        part.Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float)));
        part.TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float)));
        part.Indices = (ushort*)RL.MemAlloc((uint)(indices.Count * sizeof(ushort)));
        // A list counts only when it has one value per vertex. Otherwise normals point up, texture
        // coordinates are zero, and the colour array stays unallocated, which leaves the colour to
        // raylib's default.
        var hasNormals = mesh.Normals.Count == mesh.VertexCount;
        var hasCoordinates = mesh.TextureCoordinates.Count == mesh.VertexCount;
        var hasColors = mesh.Colors.Count == mesh.VertexCount;
        if (hasColors)
        {
            part.Colors = (byte*)RL.MemAlloc((uint)(count * 4));
        }
        for (var i = 0; i < count; i++)
        {
            var source = vertexIndices[i];
            var v = mesh.Vertices[source];
            var n = hasNormals ? mesh.Normals[source] : Vector3.UnitY;
            var uv = hasCoordinates ? mesh.TextureCoordinates[source] : Vector2.Zero;
            part.Vertices[i * 3] = v.X;
            part.Vertices[i * 3 + 1] = v.Y;
            part.Vertices[i * 3 + 2] = v.Z;
            part.Normals[i * 3] = n.X;
            part.Normals[i * 3 + 1] = n.Y;
            part.Normals[i * 3 + 2] = n.Z;
            part.TexCoords[i * 2] = uv.X;
            part.TexCoords[i * 2 + 1] = uv.Y;
            if (hasColors)
            {
                var (r, g, b, a) = mesh.Colors[source].ToBytes();
                part.Colors[i * 4] = r;
                part.Colors[i * 4 + 1] = g;
                part.Colors[i * 4 + 2] = b;
                part.Colors[i * 4 + 3] = a;
            }
        }
        for (var i = 0; i < indices.Count; i++)
        {
            part.Indices[i] = indices[i];
        }
        // Uploaded as static, since a changed mesh is replaced whole. The call writes the buffer
        // ids into the struct, so it must come before the return.
        RL.UploadMesh(ref part, false);
        return part;
    }

    private sealed class Entry
    {
        public List<Raylib_cs.Mesh> Parts { get; } = [];

        public int Version { get; set; }

        public long LastUsed { get; set; }
    }
}
