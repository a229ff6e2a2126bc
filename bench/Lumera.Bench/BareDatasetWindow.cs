/*
 * Draws the benchmark dataset with raylib alone, in a window of its own, and returns the frames'
 * times. Frames opens the window, works out the view and projection once, and has spheres or
 * immediateLines prepare an action that draws the data. FrameBenchmark.Time then runs that action
 * through BareWorldPass. The window has to be open first, as shaders and mesh upload need its
 * graphics context.
 */
using System.Diagnostics;
using System.Numerics;
using Lumera.Engine.Raylib;
using Raylib_cs;
using EngineColor = Lumera.Engine.Color;

namespace Lumera.Bench;

/// <summary>
/// The bare counterparts of the dataset window figures, raylib alone: the benchmark dataset's
/// spheres in one instanced batch, their transforms and tints worked out once; and lines drawn the
/// way the window drew them before, a band rebuilt from every point in immediate mode each frame.
/// </summary>
internal static class BareDatasetWindow
{
    private const int width = 1280;
    private const int height = 720;
    private const int triangles = 0x0004;

    public static List<FrameTime> Frames(string side, int count, int frames)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, "bare");
        // No frame cap, so raylib adds no wait to the times.
        Raylib_cs.Raylib.SetTargetFPS(0);
        try
        {
            var (position, target) = DatasetBenchmark.View;
            var rotation = Lumera.Engine.Transform.LookRotation(target - position, Vector3.UnitY);
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position), out var worldToCamera);
            // The scale turns the camera's forward +Z into the -Z OpenGL looks along; the
            // transpose changes System.Numerics' row-vector layout into raylib's.
            var view = Matrix4x4.Transpose(worldToCamera * Matrix4x4.CreateScale(1, 1, -1));
            var projection = Matrix4x4.Transpose(Lumera.Engine.Camera.Perspective(60, (float)width / height, 1, 20_000));
            // Prepared before the timing starts, so building and uploading the data does not count
            // as frame time.
            Action draw = side == "bare-points" ? spheres(count) : immediateLines(count, position);
            return FrameBenchmark.Time(frames, () =>
            {
                Raylib_cs.Raylib.BeginDrawing();
                Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
                BareWorldPass.Draw(projection, view, draw);
                Raylib_cs.Raylib.EndDrawing();
            }, () => 0);
        }
        finally
        {
            Raylib_cs.Raylib.CloseWindow();
        }
    }

    private static Action spheres(int count)
    {
        var shaders = new LitShaders();
        var source = Lumera.Engine.Mesh.Sphere(Prefabs.SphereRadius, 6, 8);
        var mesh = new Raylib_cs.Mesh(source.VertexCount, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        source.Vertices.ToArray().CopyTo(mesh.VerticesAs<Vector3>());
        source.Normals.ToArray().CopyTo(mesh.NormalsAs<Vector3>());
        source.TextureCoordinates.ToArray().CopyTo(mesh.TexCoordsAs<Vector2>());
        // raylib's indices have 16 bits, so the mesh has to stay within 65,536 vertices.
        source.Triangles.Select(i => (ushort)i).ToArray().CopyTo(mesh.IndicesAs<ushort>());
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        var dataset = DatasetBenchmark.Points(count);
        // The tint travels inside each transform, so one array carries place and colour. Green
        // steps from 0 to 1 in quarters: point 7 gets (7 % 5) / 4 = 0.5.
        var transforms = Enumerable.Range(0, count)
            .Select(i => LitShaders.PackTint(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(DatasetBenchmark.PointPosition(dataset, i))), new EngineColor(0, (i % 5) / 4f, 1)))
            .ToArray();
        return () =>
        {
            LitShaders.SetDiffuse(shaders.InstancedMaterial, Raylib_cs.Color.White, LitShaders.WhiteTexture);
            shaders.SetSurface(instanced: true, lit: true, opaque: true);
            Raylib_cs.Raylib.DrawMeshInstanced(mesh, shaders.InstancedMaterial, transforms, transforms.Length);
        };
    }

    /// <summary>Each frame, every line's band worked out afresh from its points and the eye and sent vertex by vertex.</summary>
    private static Action immediateLines(int count, Vector3 eye)
    {
        var lines = DatasetBenchmark.Lines(count);
        // Reused for each line and frame, and sized by the first line: there has to be one, and
        // none may have more points than it.
        var sides = new Vector3[lines[0].Length];
        var start = EngineColor.Blue.ToRaylib();
        var end = EngineColor.Red.ToRaylib();
        return () =>
        {
            Rlgl.DisableBackfaceCulling();
            foreach (var points in lines)
            {
                for (var i = 0; i < points.Length; i++)
                {
                    // Runs from the previous point to the next; at either end the point itself
                    // stands in for the missing neighbour.
                    var direction = points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)];
                    // Square to both the line and the direction to the eye, so the band turns its
                    // full width to the viewer, half on each side.
                    sides[i] = Vector3.Normalize(Vector3.Cross(direction, eye - points[i])) * (Prefabs.LineWidth / 2);
                }
                Rlgl.Begin(triangles);
                for (var i = 0; i + 1 < points.Length; i++)
                {
                    var (a, b) = (points[i], points[i + 1]);
                    // Coloured by index, not distance: with 5 points, point 1 is a quarter of the
                    // way.
                    var ca = lerp(start, end, (float)i / (points.Length - 1));
                    var cb = lerp(start, end, (float)(i + 1) / (points.Length - 1));
                    // Two triangles a segment; neighbouring segments share the sides at their
                    // common point, which closes the joints.
                    vertex(a - sides[i], ca);
                    vertex(a + sides[i], ca);
                    vertex(b + sides[i + 1], cb);
                    vertex(a - sides[i], ca);
                    vertex(b + sides[i + 1], cb);
                    vertex(b - sides[i + 1], cb);
                }
                Rlgl.End();
            }
            // The queued vertices have to be drawn while culling is still off.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        };
    }

    /// <summary>
    /// Fractions are cut off, so halfway from 0 to 255 gives 127; alpha is always 255.
    /// </summary>
    private static Raylib_cs.Color lerp(Raylib_cs.Color a, Raylib_cs.Color b, float t) =>
        new((byte)(a.R + ((b.R - a.R) * t)), (byte)(a.G + ((b.G - a.G) * t)), (byte)(a.B + ((b.B - a.B) * t)), (byte)255);

    private static void vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
