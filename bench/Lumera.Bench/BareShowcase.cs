/*
 * Draws a still copy of the Showcase scene, with only the box turning, through raylib and the
 * shared LitShaders. The constructor uploads the meshes, drops the spheres out of view, builds the
 * polyline's triangles and lays the controls out as lists of rectangles and texts. Frame then
 * advances the angle, draws the 3D part through BareWorldPass and goes through those lists on top.
 * The caller's window has to be open from before construction until after Dispose, since meshes,
 * textures, fonts and shaders live in its graphics context.
 */
using System.Numerics;
using Lumera.Engine.Raylib;
using Lumera.Engine.Raylib.Text;
using Raylib_cs;
using EngineColor = Lumera.Engine.Color;

namespace Lumera.Bench;

/// <summary>
/// What the Showcase scene shows in its first frames, drawn by raylib alone, the cheapest way it can:
/// the spinning lit box, the instanced spheres in view, the polyline band, the controls with their
/// texts and the label over the box. Everything that does not move is worked out once.
/// </summary>
internal sealed class BareShowcase : IDisposable
{
    /// <summary>
    /// The projection and the controls' places are worked out for this size, so the window has to
    /// have it too.
    /// </summary>
    private const int width = 1280;
    private const int height = 720;
    private const int triangles = 0x0004;

    private static readonly Raylib_cs.Color sky = new EngineColor(0.55f, 0.70f, 0.85f).ToRaylib();
    private static readonly Raylib_cs.Color text = Lumera.Engine.ControlFactory.TextColor.ToRaylib();

    private readonly LitShaders shaders;
    private readonly Raylib_cs.Mesh sphere;
    private readonly Raylib_cs.Mesh box;
    private readonly Texture2D checker;
    private readonly Matrix4x4[] transforms;
    private readonly Matrix4x4 projection;
    private readonly Matrix4x4 view;
    private readonly (Vector3 Position, Raylib_cs.Color Color)[] band;
    /// <summary>
    /// By pixel size, filled by font() on first use. Laying out the controls measures each text, so
    /// the sizes Frame needs are already loaded by then.
    /// </summary>
    private readonly Dictionary<int, Font> fonts = [];
    private readonly string? fontPath = Fonts.Find();
    /// <summary>
    /// Drawn in the order added, so a later rectangle covers an earlier one; the texts come after
    /// all of them.
    /// </summary>
    private readonly List<(Raylib_cs.Rectangle Area, Raylib_cs.Color Color)> rectangles = [];
    private readonly List<(string Text, Vector2 At, int Size, Raylib_cs.Color Color)> texts = [];
    /// <summary>
    /// The box's turn in radians.
    /// </summary>
    private float angle;

    // Made once, so that a frame of the bare side allocates nothing.
    private readonly Action drawWorld;

    public BareShowcase(int sphereCount)
    {
        drawWorld = drawWorldPart;
        shaders = new LitShaders();
        sphere = upload(ShowcaseScene.SphereMesh());
        box = upload(Lumera.Engine.Mesh.Box(new Vector3(2.5f)));
        // The same squares as the scene's checker picture: 16 pixels, white and light grey.
        var image = Raylib_cs.Raylib.GenImageChecked(64, 64, 16, 16, Raylib_cs.Color.White, new Raylib_cs.Color(200, 200, 200, 255));
        // The texture is a copy on the graphics card, so the image can be freed right after.
        checker = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);

        var rotation = Lumera.Engine.Transform.LookRotation(ShowcaseScene.CameraTarget - ShowcaseScene.CameraPosition, Vector3.UnitY);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(ShowcaseScene.CameraPosition), out var worldToCamera);
        // Kept untransposed for the culling and the label's place, which multiply it with the
        // perspective; only raylib gets transposed matrices. The scale turns the camera's forward
        // +Z into OpenGL's -Z.
        var worldToView = worldToCamera * Matrix4x4.CreateScale(1, 1, -1);
        var perspective = Lumera.Engine.Camera.Perspective(60, (float)width / height, 0.3f, 1000f);
        view = Matrix4x4.Transpose(worldToView);
        projection = Matrix4x4.Transpose(perspective);

        // The view never moves, so the spheres out of it are left out once, here.
        var planes = Lumera.Engine.Camera.FrustumPlanes(worldToView * perspective);
        // Each sphere is placed by its index among all sphereCount, and only then tested, so those
        // kept stand where the scene has them and the array may be shorter than sphereCount.
        transforms = [.. Enumerable.Range(0, sphereCount)
            .Select(i => ShowcaseScene.SpherePlacement(i, sphereCount))
            .Where(p => Lumera.Engine.Camera.MaySee(planes, p.Position, ShowcaseScene.SphereRadius))
            .Select(p => LitShaders.PackTint(Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p.Position)), p.Color))];
        band = bandTriangles(ShowcaseScene.PolylinePoints().ToArray(), ShowcaseScene.PolylineWidth, ShowcaseScene.CameraPosition);
        layOutControls(worldToView * perspective);
    }

    /// <summary>Draws one frame, <paramref name="seconds"/> after the last; saves it as a PNG at <paramref name="screenshot"/> when given.</summary>
    public void Frame(float seconds, string? screenshot = null)
    {
        // 30 degrees a second, as the slider's text says: half a second adds 15 degrees, about
        // 0.262 radians.
        angle += 30 * seconds * MathF.PI / 180;
        Raylib_cs.Raylib.BeginDrawing();
        Raylib_cs.Raylib.ClearBackground(sky);
        BareWorldPass.Draw(projection, view, drawWorld);

        foreach (var (area, color) in rectangles)
        {
            Raylib_cs.Raylib.DrawRectangleRec(area, color);
        }
        foreach (var (line, at, size, color) in texts)
        {
            Raylib_cs.Raylib.DrawTextEx(font(size), line, at, size, 0, color);
        }
        if (screenshot is not null)
        {
            // The controls may still be queued in rlgl's batch and would be missing from the
            // picture. It is read before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            Raylib_cs.Raylib.ExportImage(image, screenshot);
            Raylib_cs.Raylib.UnloadImage(image);
        }
        Raylib_cs.Raylib.EndDrawing();
    }

    // The box, the spheres and the polyline's band, with the view's matrices.
    private void drawWorldPart()
    {
        LitShaders.SetDiffuse(shaders.SingleMaterial, ShowcaseScene.MeshColor.ToRaylib(), checker);
        shaders.SetSurface(instanced: false, lit: true, opaque: true);
        // Turned first and moved second, so the box spins about its own centre and not around the
        // world's origin.
        var spin = Matrix4x4.CreateRotationY(angle) * Matrix4x4.CreateTranslation(ShowcaseScene.MeshPosition);
        Raylib_cs.Raylib.DrawMesh(box, shaders.SingleMaterial, Matrix4x4.Transpose(spin));
        LitShaders.SetDiffuse(shaders.InstancedMaterial, Raylib_cs.Color.White, LitShaders.WhiteTexture);
        shaders.SetSurface(instanced: true, lit: true, opaque: true);
        Raylib_cs.Raylib.DrawMeshInstanced(sphere, shaders.InstancedMaterial, transforms, transforms.Length);

        // Culling applies when the batch is drawn, not when vertices are queued, so the batch is
        // emptied before each change of it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(triangles);
        foreach (var (position, color) in band)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.Vertex3f(position.X, position.Y, position.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        // font() may hand out raylib's default font, which raylib frees itself; the texture id
        // tells it from the loaded ones.
        foreach (var font in fonts.Values.Where(f => f.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id))
        {
            Raylib_cs.Raylib.UnloadFont(font);
        }
        Raylib_cs.Raylib.UnloadMesh(sphere);
        Raylib_cs.Raylib.UnloadMesh(box);
        Raylib_cs.Raylib.UnloadTexture(checker);
        shaders.Dispose();
    }

    /// <summary>The controls of the scene at the places its layout gives them, back to front, with their texts aligned as the scene aligns them.</summary>
    private void layOutControls(Matrix4x4 worldToClip)
    {
        var (buttonAt, buttonSize) = (ShowcaseScene.Layout.ButtonAt, ShowcaseScene.Layout.ButtonSize);
        var (sliderAt, sliderSize) = (ShowcaseScene.Layout.SliderAt, ShowcaseScene.Layout.SliderSize);
        var (fieldAt, fieldSize) = (ShowcaseScene.Layout.FieldAt, ShowcaseScene.Layout.FieldSize);

        // A 700 by 24 area at (560, 680), so the right-aligned text ends 20 pixels from the
        // window's right edge.
        addText(ShowcaseScene.HintText, new Vector2(width - 20 - 700, height - 16 - 24), new Vector2(700, 24), 16, text, right: true);

        rectangle(buttonAt, buttonSize, Lumera.Engine.ControlFactory.FieldColor.ToRaylib());
        addText("Click me", buttonAt, buttonSize, (int)MathF.Round(buttonSize.Y * 0.45f), text, centre: true);

        // The fill's width: 30 of 180, a sixth of the slider.
        var handle = sliderSize.X * 30 / 180;
        rectangle(sliderAt, sliderSize, new EngineColor(0.8f, 0.8f, 0.8f).ToRaylib());
        rectangle(sliderAt, new Vector2(handle, sliderSize.Y), Lumera.Engine.ControlFactory.AccentColor.ToRaylib());
        // The knob is centred on the fill's end and 1.6 times the slider's height, so it stands
        // out by 0.3 of that height above and below.
        rectangle(sliderAt + new Vector2(handle - sliderSize.Y / 2, -sliderSize.Y * 0.3f), new Vector2(sliderSize.Y, sliderSize.Y * 1.6f), Raylib_cs.Color.White);
        addText("Spin 30°/s", sliderAt + new Vector2(sliderSize.X + 12, 0), new Vector2(200, sliderSize.Y), 18, text);

        rectangle(fieldAt, fieldSize, Raylib_cs.Color.White);
        addText("Type the mesh's label", fieldAt + new Vector2(8, 0), fieldSize, (int)MathF.Round(fieldSize.Y * 0.5f), new EngineColor(0.55f, 0.55f, 0.55f).ToRaylib());

        var clip = Vector4.Transform(new Vector4(ShowcaseScene.LabelPoint, 1), worldToClip);
        // Dividing by W gives -1 to 1 across the view, and Y is turned over because the screen
        // counts downwards: (0, 0) becomes (640, 360). This holds only for a point in front of the
        // camera.
        var above = new Vector2((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * height);
        var plate = new Vector2(110, 32);
        // Centred over the point with its lower edge on it: for (640, 360) the plate starts at
        // (585, 328).
        var plateAt = above - new Vector2(plate.X / 2, plate.Y);
        rectangle(plateAt, plate, new EngineColor(0.1f, 0.1f, 0.15f, 0.7f).ToRaylib());
        addText("Lit mesh", plateAt, plate, 20, Raylib_cs.Color.White, centre: true);
    }

    private void rectangle(Vector2 at, Vector2 size, Raylib_cs.Color color) =>
        rectangles.Add((new Raylib_cs.Rectangle(at.X, at.Y, size.X, size.Y), color));

    private void addText(string line, Vector2 at, Vector2 area, int size, Raylib_cs.Color color, bool centre = false, bool right = false)
    {
        // Measured with the font, size and zero spacing that Frame draws with; a change to one has
        // to be made in both, or the alignment is off.
        var measured = Raylib_cs.Raylib.MeasureTextEx(font(size), line, size, 0);
        // Centre wins if both are asked for. Right-aligned, a text 300 wide in an area 700 wide at
        // 560 starts at 960.
        var x = centre ? at.X + (area.X - measured.X) / 2 : right ? at.X + area.X - measured.X : at.X;
        // Whole pixels keep the glyphs sharp. The height is centred by font size, not by the
        // measured height.
        texts.Add((line, new Vector2(MathF.Round(x), MathF.Round(at.Y + (area.Y - size) / 2)), size, color));
    }

    private Font font(int size)
    {
        if (!fonts.TryGetValue(size, out var found))
        {
            // Loaded at the very size it is drawn at, so the glyphs are not scaled; without a font
            // file, raylib's default font serves each size.
            found = fontPath is { } file ? Raylib_cs.Raylib.LoadFontEx(file, size, Fonts.CodePoints, Fonts.CodePoints.Length) : Raylib_cs.Raylib.GetFontDefault();
            Raylib_cs.Raylib.SetTextureFilter(found.Texture, TextureFilter.Bilinear);
            fonts[size] = found;
        }
        return found;
    }

    /// <summary>The band of a polyline facing <paramref name="eye"/> as triangles, coloured from the scene's start colour to its end colour along its length.</summary>
    private static (Vector3, Raylib_cs.Color)[] bandTriangles(Vector3[] points, float lineWidth, Vector3 eye)
    {
        var sides = new Vector3[points.Length];
        var along = new float[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            // From the previous point to the next, or from the point itself where an end has no
            // neighbour.
            var direction = points[Math.Min(i + 1, points.Length - 1)] - points[Math.Max(i - 1, 0)];
            sides[i] = Vector3.Normalize(Vector3.Cross(direction, eye - points[i])) * (lineWidth / 2);
            // The distance walked so far, so the last entry is the whole length.
            along[i] = i == 0 ? 0 : along[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        }
        // Coloured by distance, so uneven segments still blend evenly: lengths 3 and 1 give 0,
        // 0.75 and 1.
        Raylib_cs.Color colorAt(int i) => EngineColor.Lerp(ShowcaseScene.PolylineStartColor, ShowcaseScene.PolylineEndColor, along[i] / along[^1]).ToRaylib();
        var vertices = new List<(Vector3, Raylib_cs.Color)>();
        for (var i = 0; i + 1 < points.Length; i++)
        {
            var (a, b, ca, cb) = (points[i], points[i + 1], colorAt(i), colorAt(i + 1));
            // Two triangles a segment, with the sides at a shared point used by both its segments,
            // so the band stays closed at bends.
            vertices.AddRange([(a - sides[i], ca), (a + sides[i], ca), (b + sides[i + 1], cb), (a - sides[i], ca), (b + sides[i + 1], cb), (b - sides[i + 1], cb)]);
        }
        return [.. vertices];
    }

    /// <summary>Uploads a mesh with its vertices in the order the triangles first use them, which suits the vertex cache best.</summary>
    private static Raylib_cs.Mesh upload(Lumera.Engine.Mesh source)
    {
        // Distinct keeps the order of first use: triangles 5 2 7, 2 5 9 give 5 2 7 9, and the
        // indices become 0 1 2, 1 0 3. Vertices no triangle uses are left out.
        var order = source.Triangles.Distinct().ToArray();
        var newIndex = new Dictionary<int, int>();
        for (var i = 0; i < order.Length; i++)
        {
            newIndex[order[i]] = i;
        }
        var mesh = new Raylib_cs.Mesh(order.Length, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        // These spans look straight into the mesh's own memory, so they can be taken only after
        // the allocations, and writing to them fills the mesh.
        var vertices = mesh.VerticesAs<Vector3>();
        var normals = mesh.NormalsAs<Vector3>();
        var coordinates = mesh.TexCoordsAs<Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        for (var i = 0; i < order.Length; i++)
        {
            vertices[i] = source.Vertices[order[i]];
            normals[i] = source.Normals[order[i]];
            // A mesh without texture coordinates gets zeros, as the array allocated above is
            // uploaded either way.
            coordinates[i] = source.TextureCoordinates.Count > 0 ? source.TextureCoordinates[order[i]] : Vector2.Zero;
        }
        for (var i = 0; i < source.Triangles.Count; i++)
        {
            // 16-bit indices, so at most 65,536 vertices may be in use.
            indices[i] = (ushort)newIndex[source.Triangles[i]];
        }
        // Comes after the filling, as it copies the arrays to the graphics card; it writes the
        // buffers' ids into the mesh, hence the ref.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
