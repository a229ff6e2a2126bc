using System.Numerics;
using Lumera.Engine.Raylib.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Lumera.Engine.Raylib;

/// <summary>Draws what one camera sees: opaque meshes (instanced where renderers share a mesh and a material), polyline bands, transparent meshes farthest first, then the world texts over it all.</summary>
internal sealed class SceneDrawing(PictureTextures pictures, TextDrawing text, ITextMeasurer measurer) : IDisposable
{
    private const int cullCounterClockwise = 0;
    private const int cullClockwise = 1;

    private readonly MeshUploads meshes = new();
    private readonly LineBands bands = new();
    private readonly WorldTextDrawing texts = new(text, measurer);
    private readonly LitShaders shaders = new();
    private readonly SeeThroughShader seeThrough = new();
    private readonly Dictionary<(Mesh, Material), Batch> batches = [];
    private readonly List<Batch> usedBatches = [];
    private readonly List<(float Distance, MeshRenderer Renderer, Mesh Mesh)> transparent = [];
    private long frame;
    private long syncedFrame = -1;
    private DrawList? lastList;

    /// <summary>Renders what <paramref name="camera"/> sees of <paramref name="list"/> into the bound target.</summary>
    public void Render(Camera camera, DrawList list)
    {
        clear(camera);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        var view = camera.View;
        Rlgl.SetMatrixProjection(camera.Projection.ToRaylib());
        Rlgl.SetMatrixModelView(view.ToRaylib());
        Rlgl.EnableDepthTest();
        // The engine's front faces wind clockwise on screen; GL's default front is counter-clockwise.
        Rlgl.SetCullFace(cullCounterClockwise);

        if (syncedFrame != frame)
        {
            bands.Sync(list.Polylines);
            syncedFrame = frame;
            lastList = list;
        }
        collect(list.MeshRenderers, camera);
        drawOpaque();
        Rlgl.DrawRenderBatchActive();
        bands.Draw(camera);
        drawTransparent();

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(cullClockwise);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        texts.Draw(camera, list);
    }

    /// <summary>Ends the frame: meshes and batches unused for long are released.</summary>
    public void EndFrame()
    {
        meshes.EndFrame(lastList?.MeshRenderers);
        foreach (var batch in batches.Values)
        {
            batch.ForgetUnused();
        }
        frame++;
        if (frame % 60 == 0)
        {
            foreach (var key in batches.Where(b => frame - b.Value.LastUsed > MeshUploads.IdleFrames).Select(b => b.Key).ToArray())
            {
                batches.Remove(key);
            }
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        bands.Dispose();
        shaders.Dispose();
        seeThrough.Dispose();
    }

    private static void clear(Camera camera)
    {
        switch (camera.ClearMode)
        {
            case CameraClearMode.Color:
                var (r, g, b, a) = camera.ClearColor.ToBytes();
                Rlgl.DrawRenderBatchActive();
                Rlgl.ClearColor(r, g, b, a);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearMode.Depth:
                // A clear leaves masked channels alone: with colour writes off it wipes depth only.
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            case CameraClearMode.None:
                break;
        }
    }

    private void collect(IReadOnlyList<MeshRenderer> renderers, Camera camera)
    {
        foreach (var batch in usedBatches)
        {
            batch.Reset();
        }
        usedBatches.Clear();
        transparent.Clear();
        var cameraPosition = camera.Transform.Position;
        var mask = camera.DrawnLayers;
        var planes = Camera.FrustumPlanes(camera.ViewProjection);
        Batch? current = null;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            // A software renderer pays for every vertex, seen or not: what lies wholly outside the view is left out.
            if ((mask & (1 << renderer.SceneObject.Layer)) == 0
                || renderer.Mesh is not { TriangleCount: > 0 } mesh
                || renderer.WorldBounds is not { } bounds
                || !Camera.MaySee(planes, bounds.Center, bounds.Radius))
            {
                continue;
            }
            var material = renderer.Material;
            if (material.RenderMode == RenderMode.Transparent)
            {
                transparent.Add((Vector3.DistanceSquared(renderer.Transform.Position, cameraPosition), renderer, mesh));
                continue;
            }
            // Renderers of one batch mostly follow each other in the list, so the look-up is mostly skipped.
            if (current is null || !ReferenceEquals(current.Mesh, mesh) || !ReferenceEquals(current.Material, material))
            {
                current = batchOf(mesh, material);
            }
            current.Add(renderer);
        }
    }

    private Batch batchOf(Mesh mesh, Material material)
    {
        if (!batches.TryGetValue((mesh, material), out var batch))
        {
            batch = new Batch(mesh, material);
            batches[(mesh, material)] = batch;
        }
        if (batch.Count == 0)
        {
            usedBatches.Add(batch);
            batch.LastUsed = frame;
        }
        return batch;
    }

    private void drawOpaque()
    {
        foreach (var batch in usedBatches)
        {
            var parts = meshes.Get(batch.Mesh);
            if (batch.Count == 1)
            {
                var renderer = batch.First;
                drawSingle(parts, renderer.Material, renderer.FinalColor, renderer.Transform.LocalToWorld);
                continue;
            }
            var material = shaders.InstancedMaterial;
            setMap(material, batch.Material, Color.White);
            shaders.SetSurface(instanced: true, batch.Material.Lit, opaque: true, batch.Material.DoubleSided);
            var transforms = batch.Transforms;
            setCulling(batch.Material);
            foreach (var part in parts)
            {
                RL.DrawMeshInstanced(part, material, transforms, batch.Count);
            }
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void drawTransparent()
    {
        if (transparent.Count == 0)
        {
            return;
        }
        transparent.Sort((a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        foreach (var (_, renderer, mesh) in transparent)
        {
            // Outside its window a see-through surface hides what lies behind it, as an opaque one does.
            if (SeeThrough.IsOpen(renderer.Material))
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableDepthMask();
                drawSingle(meshes.Get(mesh), renderer.Material, renderer.FinalColor, renderer.Transform.LocalToWorld);
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                continue;
            }
            drawSingle(meshes.Get(mesh), renderer.Material, renderer.FinalColor, renderer.Transform.LocalToWorld);
        }
        Rlgl.EnableDepthMask();
    }

    private void drawSingle(IReadOnlyList<Raylib_cs.Mesh> parts, Material engineMaterial, Color color, Matrix4x4 model)
    {
        var windowed = SeeThrough.IsOpen(engineMaterial);
        var material = windowed ? seeThrough.Material : shaders.SingleMaterial;
        setMap(material, engineMaterial, color);
        if (windowed)
        {
            seeThrough.SetSurface(engineMaterial);
        }
        else
        {
            shaders.SetSurface(instanced: false, engineMaterial.Lit, engineMaterial.RenderMode == RenderMode.Opaque, engineMaterial.DoubleSided);
        }
        var transform = model.ToRaylib();
        setCulling(engineMaterial);
        foreach (var part in parts)
        {
            RL.DrawMesh(part, material, transform);
        }
        Rlgl.EnableBackfaceCulling();
    }

    private static void setCulling(Material material)
    {
        if (material.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }
    }

    private void setMap(Raylib_cs.Material material, Material engineMaterial, Color color) =>
        LitShaders.SetDiffuse(
            material,
            color.ToRaylib(),
            engineMaterial.Picture is { } picture && pictures.Get(picture) is { } texture ? texture : LitShaders.WhiteTexture);

    /// <summary>The renderers of one mesh and material in this frame, with their transforms in raylib's order.</summary>
    /// <remarks>
    /// A renderer at the same place in the batch as in the frame before, with the same placement and colours, keeps the
    /// transform packed then: most things stand still, and repacking them all cost the walk most of its time.
    /// </remarks>
    private sealed class Batch(Mesh mesh, Material material)
    {
        private MeshRenderer?[] renderers = new MeshRenderer?[16];
        private int[] placements = new int[16];
        private Color[] tints = new Color[16];
        private Matrix4x4[] transforms = new Matrix4x4[16];

        // The material colour the transforms were packed with; another one repacks them all.
        private Color packedColor;
        private bool repack = true;

        // How many entries hold a renderer, used in this frame or not.
        private int filled;

        public Mesh Mesh { get; } = mesh;

        public Material Material { get; } = material;

        public long LastUsed { get; set; }

        public int Count { get; private set; }

        public MeshRenderer First => renderers[0]!;

        /// <summary>The packed transforms of the first <see cref="Count"/> renderers.</summary>
        public Matrix4x4[] Transforms => transforms;

        public void Reset() => Count = 0;

        public void Add(MeshRenderer renderer)
        {
            if (Count == 0)
            {
                repack |= Material.Color != packedColor;
                packedColor = Material.Color;
            }
            if (Count == renderers.Length)
            {
                var size = Count * 2;
                Array.Resize(ref renderers, size);
                Array.Resize(ref placements, size);
                Array.Resize(ref tints, size);
                Array.Resize(ref transforms, size);
            }
            var at = Count++;
            var transform = renderer.Transform;
            var tint = renderer.Color;
            if (repack || !ReferenceEquals(renderers[at], renderer) || placements[at] != transform.Version || tints[at] != tint)
            {
                renderers[at] = renderer;
                placements[at] = transform.Version;
                tints[at] = tint;
                transforms[at] = LitShaders.PackTint(transform.LocalToWorld.ToRaylib(), packedColor.Multiply(tint));
            }
            filled = Math.Max(filled, Count);
        }

        /// <summary>Ends a frame: entries past the renderers drawn are let go, so that removed renderers are not held.</summary>
        public void ForgetUnused()
        {
            Array.Clear(renderers, Count, filled - Count);
            filled = Count;
            repack = false;
        }
    }
}
