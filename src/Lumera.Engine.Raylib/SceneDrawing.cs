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
        foreach (var renderer in renderers)
        {
            if ((mask & (1 << renderer.SceneObject.Layer)) == 0
                || renderer.Mesh is not { TriangleCount: > 0 } mesh
                || !inView(planes, mesh, renderer.Transform.LocalToWorld))
            {
                continue;
            }
            var material = renderer.Material;
            if (material.RenderMode == RenderMode.Transparent)
            {
                transparent.Add((Vector3.DistanceSquared(renderer.Transform.Position, cameraPosition), renderer, mesh));
                continue;
            }
            if (!batches.TryGetValue((mesh, material), out var found))
            {
                found = new Batch(mesh, material);
                batches[(mesh, material)] = found;
            }
            if (found.Count == 0)
            {
                usedBatches.Add(found);
                found.LastUsed = frame;
            }
            found.Add(renderer);
        }
    }

    /// <summary>False for a mesh whose bounding sphere lies wholly outside the view: a software renderer pays for every vertex, seen or not.</summary>
    private static bool inView(Plane[] planes, Mesh mesh, Matrix4x4 toWorld)
    {
        var (min, max) = mesh.Bounds;
        var center = Vector3.Transform((min + max) / 2, toWorld);
        // The longest of the transformed axes bounds how far scale and rotation stretch the box.
        var stretch = MathF.Sqrt(MathF.Max(
            new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).LengthSquared(),
            MathF.Max(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23).LengthSquared(), new Vector3(toWorld.M31, toWorld.M32, toWorld.M33).LengthSquared())));
        return Camera.MaySee(planes, center, (max - min).Length() / 2 * stretch);
    }

    private void drawOpaque()
    {
        foreach (var batch in usedBatches)
        {
            var parts = meshes.Get(batch.Mesh);
            if (batch.Count == 1)
            {
                var renderer = batch.Renderers[0];
                drawSingle(parts, renderer.Material, renderer.FinalColor, renderer.Transform.LocalToWorld);
                continue;
            }
            var material = shaders.InstancedMaterial;
            setMap(material, batch.Material, Color.White);
            shaders.SetSurface(instanced: true, batch.Material.Lit, opaque: true, batch.Material.DoubleSided);
            var transforms = batch.Transforms();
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
    private sealed class Batch
    {
        private Matrix4x4[] transforms = new Matrix4x4[16];

        public Batch(Mesh mesh, Material material)
        {
            Mesh = mesh;
            Material = material;
        }

        public Mesh Mesh { get; }

        public Material Material { get; }

        public List<MeshRenderer> Renderers { get; } = [];

        public long LastUsed { get; set; }

        public int Count => Renderers.Count;

        public void Reset() => Renderers.Clear();

        public void Add(MeshRenderer renderer) => Renderers.Add(renderer);

        public Matrix4x4[] Transforms()
        {
            if (transforms.Length < Renderers.Count)
            {
                transforms = new Matrix4x4[Math.Max(Renderers.Count, transforms.Length * 2)];
            }
            for (var i = 0; i < Renderers.Count; i++)
            {
                var renderer = Renderers[i];
                transforms[i] = LitShaders.PackTint(renderer.Transform.LocalToWorld.ToRaylib(), renderer.FinalColor);
            }
            return transforms;
        }
    }
}
