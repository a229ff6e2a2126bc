/*
 * Draws polylines as flat bands that the vertex shader turns towards the eye, so the same meshes
 * serve different cameras. Sync compares each renderer with the Line last captured from it, then
 * places it anew, rewrites its colours or leaves it alone, and takes out lines no longer listed. A
 * Line is cut into Pieces; each Piece lies in one Chunk of the line's layer, and the chunk only
 * marks what changed until Sync flushes it. Draw shows what the last Sync uploaded, so Sync has to
 * come first in a frame.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>Polylines as bands on the graphics card, built once and drawn a few meshes at a time; the vertex shader turns each band to face the eye.</summary>
/// <remarks>
/// Bands of one layer share meshes of up to 65,536 vertices (raylib's indices are 16-bit). A line
/// is rebuilt only when its points, width or placement change; a change of colour rewrites the
/// colours of its mesh alone. Every vertex carries its point, the line's direction there and its
/// signed half-width; the side it moves to is worked out for every view.
/// </remarks>
internal sealed class LineBands : IDisposable
{
    private const int maxVertices = ushort.MaxValue + 1;
    /// <summary>
    /// Each point takes two vertices, so this is 32,768 points. A piece of that size fills a mesh
    /// by itself, and no piece is too big for an empty chunk.
    /// </summary>
    private const int maxPiecePoints = maxVertices / 2;
    private const int colorBuffer = 3;

    /// <summary>
    /// The normal slot carries the line's direction, of any length, and the first texture
    /// coordinate the signed half-width. For direction (2, 0, 0), a vertex at the origin and the
    /// eye at (0, 0, 5), side is (0, -10, 0); a half-width of 0.5 moves one vertex to y = -0.5 and
    /// its twin to y = 0.5. Where the direction is zero or points at the eye there is no side to
    /// move to, and the band shrinks to the line itself.
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 eye;
        out vec4 fragColor;
        void main()
        {
            // Across the line and square to the eye's direction, so the band always shows its face.
            vec3 side = cross(vertexNormal, eye - vertexPosition);
            float length = length(side);
            vec3 offset = length > 1e-6 ? side * (vertexTexCoord.x / length) : vec3(0.0);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition + offset, 1.0);
        }
        """;

    public const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// Keyed by reference, so two renderers are never taken for one, whatever equality their type
    /// defines.
    /// </summary>
    private readonly Dictionary<PolylineRenderer, Line> lines = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, List<Chunk>> chunksByLayer = [];
    private readonly List<Line> gone = [];
    private readonly Shader shader;
    private readonly Raylib_cs.Material material;
    private readonly int eyeLocation;
    /// <summary>
    /// Sync raises this before it stamps any line, so a line's Seen equals it only if that line was
    /// met in the current call.
    /// </summary>
    private long frame;

    public LineBands()
    {
        shader = RL.LoadShaderFromMemory(VertexSource, FragmentSource);
        eyeLocation = RL.GetShaderLocation(shader, "eye");
        material = RL.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>The number of meshes the bands take, for tests and benchmarks.</summary>
    public int MeshCount => chunksByLayer.Values.Sum(c => c.Count);

    /// <summary>Brings the bands up to date with the live polylines; once per frame, before any camera draws.</summary>
    public void Sync(IReadOnlyList<PolylineRenderer> polylines)
    {
        frame++;
        var seen = 0;
        foreach (var polyline in polylines)
        {
            // Written as a negated comparison so that a NaN width is skipped too. A skipped
            // polyline gets no stamp, so one that had a band loses it further down.
            if (polyline.PointCount < 2 || !(polyline.Width > 0))
            {
                continue;
            }
            seen++;
            if (!lines.TryGetValue(polyline, out var line))
            {
                line = new Line(polyline);
                lines[polyline] = line;
                place(line);
            }
            else if (line.ShapeChanged())
            {
                // The old pieces must leave their chunks first: place captures the line again and
                // clears its piece list, after which nothing could find them to remove them.
                unplace(line);
                place(line);
            }
            else if (line.ColorsChanged())
            {
                line.WriteColors();
            }
            line.Seen = frame;
        }
        // Each listed polyline is counted once, and each has an entry by now, so a larger
        // dictionary means that some entries were not met. With three lines held, one dropped and
        // one new, there are four entries against three seen, and the stale one is searched for.
        if (seen != lines.Count)
        {
            gone.Clear();
            // Collected before anything is removed, so the dictionary does not change while it is
            // being enumerated.
            gone.AddRange(lines.Values.Where(l => l.Seen != frame));
            foreach (var line in gone)
            {
                unplace(line);
                lines.Remove(line.Renderer);
            }
        }
        // Flushed only after all lines are settled, so a chunk that lost and gained several pieces
        // is built once.
        foreach (var chunks in chunksByLayer.Values)
        {
            foreach (var chunk in chunks)
            {
                chunk.Flush();
            }
        }
    }

    /// <summary>Draws the bands of the layers <paramref name="camera"/> draws, seen from its position.</summary>
    public void Draw(Camera camera)
    {
        if (lines.Count == 0)
        {
            return;
        }
        var eye = camera.Transform.Position;
        // The eye is the only input of the band's turn that differs between cameras; the points
        // are already in world space, which is why the chunks draw with an identity transform.
        RL.SetShaderValue(shader, eyeLocation, eye, ShaderUniformDataType.Vec3);
        var mask = camera.DrawnLayers;
        Rlgl.DisableBackfaceCulling();
        foreach (var (layer, chunks) in chunksByLayer)
        {
            // One bit per layer: layer 3 is drawn when the mask has bit 8 set.
            if ((mask & (1 << layer)) == 0)
            {
                continue;
            }
            foreach (var chunk in chunks)
            {
                chunk.Draw(material);
            }
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Needs the graphics context to be alive still, as the meshes and the shader live there.
    /// </summary>
    public void Dispose()
    {
        foreach (var chunk in chunksByLayer.Values.SelectMany(c => c))
        {
            chunk.Dispose();
        }
        chunksByLayer.Clear();
        lines.Clear();
        RL.UnloadShader(shader);
    }

    private void place(Line line)
    {
        // Capture comes first because it sets the layer that picks the chunks and cuts the pieces
        // placed below.
        line.Capture();
        if (!chunksByLayer.TryGetValue(line.Layer, out var chunks))
        {
            chunks = [];
            chunksByLayer[line.Layer] = chunks;
        }
        foreach (var piece in line.Pieces)
        {
            // The first chunk with room takes the piece, so gaps left by removed lines are filled
            // before a new mesh is started.
            var chunk = chunks.FirstOrDefault(c => c.VertexCount + piece.VertexCount <= maxVertices);
            if (chunk is null)
            {
                chunk = new Chunk();
                chunks.Add(chunk);
            }
            chunk.Add(piece);
        }
    }

    /// <summary>
    /// Works through each piece's own chunk, so it still finds the pieces after the renderer has
    /// moved to another layer. A chunk left empty stays in its layer's list and can be filled
    /// again.
    /// </summary>
    private static void unplace(Line line)
    {
        foreach (var piece in line.Pieces)
        {
            piece.Chunk?.Remove(piece);
        }
        line.Pieces.Clear();
    }

    /// <summary>One polyline as last captured: its world points, their directions and colours, and the pieces it was cut into.</summary>
    private sealed class Line(PolylineRenderer renderer)
    {
        private int version;
        private int placementVersion;
        private Color start;
        private Color end;
        private Color tint;

        public PolylineRenderer Renderer { get; } = renderer;

        public int Layer { get; private set; }

        public long Seen { get; set; }

        public Vector3[] Points { get; private set; } = [];

        public Vector3[] Directions { get; private set; } = [];

        public Raylib_cs.Color[] Colors { get; private set; } = [];

        public float HalfWidth { get; private set; }

        public List<Piece> Pieces { get; } = [];

        /// <summary>
        /// Width and points are not compared; a change in them is noticed here only through
        /// Renderer.Version. The transform counts only when the points are relative to it, so
        /// moving the object of a world-space line costs no rebuild.
        /// </summary>
        public bool ShapeChanged() =>
            version != Renderer.Version
            || Layer != Renderer.SceneObject.Layer
            || (!Renderer.PointsInWorldSpace && placementVersion != Renderer.Transform.Version);

        /// <summary>
        /// A missing material counts as white, as in captureColors; with another default here such
        /// a line would be recoloured every frame.
        /// </summary>
        public bool ColorsChanged() => start != Renderer.StartColor || end != Renderer.EndColor || tint != (Renderer.Material?.Color ?? Color.White);

        /// <summary>Takes the renderer's points, width and colours, and cuts the line into pieces that fit a mesh.</summary>
        public void Capture()
        {
            version = Renderer.Version;
            placementVersion = Renderer.Transform.Version;
            Layer = Renderer.SceneObject.Layer;
            HalfWidth = Renderer.Width / 2;
            var points = Renderer.WorldPoints().ToList();
            var closed = Renderer.Closed;
            var count = points.Count;
            var directions = new Vector3[count];
            for (var i = 0; i < count; i++)
            {
                // The direction runs from the point before to the point after, which slants the
                // band's edge at a corner. For (0,0,0), (1,0,0), (1,1,0) the open line gets
                // (1,0,0), (1,1,0), (0,1,0). At an open end the point stands in for its missing
                // neighbour; a closed line wraps round.
                var previous = i > 0 ? points[i - 1] : closed ? points[count - 1] : points[i];
                var next = i < count - 1 ? points[i + 1] : closed ? points[0] : points[i];
                directions[i] = next - previous;
            }
            if (closed)
            {
                // The first point is repeated with its own direction, so four points give four
                // segments and the last edge meets the first exactly. Needs at least one point,
                // which Sync's check on PointCount provides.
                points.Add(points[0]);
                directions = [.. directions, directions[0]];
            }
            Points = [.. points];
            Directions = directions;
            captureColors();
            Pieces.Clear();
            // Pieces share their end points, so the band runs on unbroken across a cut.
            for (var first = 0; first < Points.Length - 1; first += maxPiecePoints - 1)
            {
                // The step is one less than the piece size, so 40,000 points give a piece of
                // 32,768 from point 0 and one of 7,233 from point 32,767, which both contain. The
                // loop's limit leaves every piece at least two points.
                Pieces.Add(new Piece(this, first, Math.Min(maxPiecePoints, Points.Length - first)));
            }
        }

        /// <summary>Takes the new colours and rewrites them where the pieces lie.</summary>
        public void WriteColors()
        {
            captureColors();
            foreach (var piece in Pieces)
            {
                piece.Chunk?.WriteColors(piece);
            }
        }

        private void captureColors()
        {
            start = Renderer.StartColor;
            end = Renderer.EndColor;
            tint = Renderer.Material?.Color ?? Color.White;
            var lengths = new float[Points.Length];
            for (var i = 1; i < Points.Length; i++)
            {
                lengths[i] = lengths[i - 1] + Vector3.Distance(Points[i - 1], Points[i]);
            }
            var total = lengths[^1];
            Colors = new Raylib_cs.Color[Points.Length];
            for (var i = 0; i < Points.Length; i++)
            {
                // Colour follows distance, not point number: points at 0, 1 and 4 along the line
                // get 0, 0.25 and 1. When all points coincide there is no distance to divide by,
                // and the point's number is used instead.
                var fraction = total > 0 ? lengths[i] / total : (float)i / Math.Max(1, Points.Length - 1);
                Colors[i] = Renderer.ColorAt(fraction).ToRaylib();
            }
        }
    }

    /// <summary>Points <see cref="First"/> to First + Count − 1 of a line, two vertices each, in one mesh.</summary>
    private sealed class Piece(Line line, int first, int count)
    {
        public Line Line { get; } = line;

        public int First { get; } = first;

        public int Count { get; } = count;

        public int VertexCount => Count * 2;

        public Chunk? Chunk { get; set; }

        /// <summary>Where the piece's vertices start in its chunk's mesh, as of the last build.</summary>
        public int Offset { get; set; }
    }

    /// <summary>One mesh of bands; rebuilt when a piece comes or goes, its colours rewritten when a piece's colours change.</summary>
    private sealed class Chunk : IDisposable
    {
        private readonly List<Piece> pieces = [];
        private Raylib_cs.Mesh mesh;
        private bool uploaded;
        private bool rebuild;
        private bool recolor;

        /// <summary>
        /// Follows Add and Remove at once, while the mesh keeps its old size until the next Flush;
        /// place relies on this to see the room left.
        /// </summary>
        public int VertexCount { get; private set; }

        public void Add(Piece piece)
        {
            pieces.Add(piece);
            piece.Chunk = this;
            VertexCount += piece.VertexCount;
            rebuild = true;
        }

        public void Remove(Piece piece)
        {
            pieces.Remove(piece);
            piece.Chunk = null;
            VertexCount -= piece.VertexCount;
            rebuild = true;
        }

        public unsafe void WriteColors(Piece piece)
        {
            // A pending build writes all colours from the lines anyway, and until it has run the
            // piece's Offset may not match the mesh.
            if (rebuild || !uploaded)
            {
                return;
            }
            writeColors(piece, mesh.Colors);
            recolor = true;
        }

        /// <summary>Sends this frame's changes to the graphics card.</summary>
        public unsafe void Flush()
        {
            // A build also covers any waiting recolouring, so both marks are cleared after either
            // branch.
            if (rebuild)
            {
                build();
            }
            else if (recolor)
            {
                RL.UpdateMeshBuffer(mesh, colorBuffer, mesh.Colors, mesh.VertexCount * 4, 0);
            }
            rebuild = false;
            recolor = false;
        }

        public void Draw(Raylib_cs.Material material)
        {
            if (uploaded)
            {
                RL.DrawMesh(mesh, material, Raymath.MatrixIdentity());
            }
        }

        public void Dispose() => unload();

        private void unload()
        {
            if (uploaded)
            {
                RL.UnloadMesh(mesh);
                uploaded = false;
            }
        }

        private unsafe void build()
        {
            unload();
            var segments = pieces.Sum(p => p.Count - 1);
            // The old mesh is already gone here, so an emptied chunk stays without one and Draw
            // passes over it.
            if (VertexCount == 0 || segments == 0)
            {
                return;
            }
            // Pieces are not joined to each other, so pieces of 3 and 2 points make 10 vertices, 3
            // segments and 6 triangles.
            var built = new Raylib_cs.Mesh(VertexCount, segments * 2);
            // raylib frees these itself when the mesh is unloaded, so they come from its allocator.
            built.Vertices = (float*)RL.MemAlloc((uint)(VertexCount * 3 * sizeof(float)));
            built.Normals = (float*)RL.MemAlloc((uint)(VertexCount * 3 * sizeof(float)));
            built.TexCoords = (float*)RL.MemAlloc((uint)(VertexCount * 2 * sizeof(float)));
            built.Colors = (byte*)RL.MemAlloc((uint)(VertexCount * 4));
            built.Indices = (ushort*)RL.MemAlloc((uint)(segments * 6 * sizeof(ushort)));
            var vertex = 0;
            var index = 0;
            foreach (var piece in pieces)
            {
                // Set before writeColors runs below, which finds the piece's colours by it, now
                // and at later recolourings.
                piece.Offset = vertex;
                var line = piece.Line;
                for (var k = 0; k < piece.Count; k++)
                {
                    var p = line.Points[piece.First + k];
                    var d = line.Directions[piece.First + k];
                    for (var s = 0; s < 2; s++)
                    {
                        var v = vertex + (k * 2) + s;
                        built.Vertices[v * 3] = p.X;
                        built.Vertices[(v * 3) + 1] = p.Y;
                        built.Vertices[(v * 3) + 2] = p.Z;
                        built.Normals[v * 3] = d.X;
                        built.Normals[(v * 3) + 1] = d.Y;
                        built.Normals[(v * 3) + 2] = d.Z;
                        built.TexCoords[v * 2] = s == 0 ? line.HalfWidth : -line.HalfWidth;
                        built.TexCoords[(v * 2) + 1] = 0;
                    }
                    if (k < piece.Count - 1)
                    {
                        // Even vertices lie on one edge of the band and odd ones on the other.
                        // With a = 8 the triangles are 8, 9, 10 and 9, 11, 10, sharing the edge
                        // from 9 to 10. The cast holds because a chunk never has more than
                        // maxVertices.
                        var a = (ushort)(vertex + (k * 2));
                        built.Indices[index++] = a;
                        built.Indices[index++] = (ushort)(a + 1);
                        built.Indices[index++] = (ushort)(a + 2);
                        built.Indices[index++] = (ushort)(a + 1);
                        built.Indices[index++] = (ushort)(a + 3);
                        built.Indices[index++] = (ushort)(a + 2);
                    }
                }
                writeColors(piece, built.Colors);
                vertex += piece.VertexCount;
            }
            // Uploaded as dynamic because Flush overwrites the colours in place. The upload fills
            // in the buffer ids, so the struct is kept only afterwards.
            RL.UploadMesh(ref built, true);
            mesh = built;
            uploaded = true;
        }

        private static unsafe void writeColors(Piece piece, byte* colors)
        {
            var line = piece.Line;
            for (var k = 0; k < piece.Count; k++)
            {
                var c = line.Colors[piece.First + k];
                for (var s = 0; s < 2; s++)
                {
                    // Four bytes per vertex: with Offset 6, the second vertex of the piece's
                    // second point starts at (6 + 2 + 1) * 4 = 36.
                    var at = (piece.Offset + (k * 2) + s) * 4;
                    colors[at] = c.R;
                    colors[at + 1] = c.G;
                    colors[at + 2] = c.B;
                    colors[at + 3] = c.A;
                }
            }
        }
    }
}
