using System.Numerics;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The scene "Showcase": a lit mesh, a polyline, a field of instanced spheres, a label on a 3D point and a few controls.</summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    public const int DefaultSphereCount = 5000;

    /// <summary>Where the lit mesh stands: west of the view's centre, so left on the screen.</summary>
    public static readonly Vector3 MeshPosition = new(-4f, 1.5f, 0f);

    public static readonly Color MeshColor = new(0.95f, 0.55f, 0.15f);

    public static readonly Vector3 CameraPosition = new(0f, 6f, -12f);

    public static readonly Vector3 CameraTarget = new(0f, 0f, 6f);

    /// <summary>The spheres' mesh: few triangles, since a software renderer pays per triangle.</summary>
    public static Mesh SphereMesh() => Mesh.Sphere(SphereRadius, 6, 8);

    public const float SphereRadius = 0.2f;

    public static void Register(Game game, int sphereCount = DefaultSphereCount) =>
        game.Scenes.Register(Name, scene => Build(sphereCount));

    /// <summary>Builds the scene's objects in the loaded scene.</summary>
    public static void Build(int sphereCount)
    {
        var camera = new SceneObject("Main Camera");
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget);
        camera.AddComponent<Camera>(c =>
        {
            c.ClearColor = new Color(0.55f, 0.70f, 0.85f);
            c.IsMain = true;
        });
        var flight = camera.AddComponent<ShowcaseFlight>();

        var game = camera.Game;
        var litMesh = new SceneObject("Lit Mesh") { Layer = game.Layers.Define(PreviewLayer) };
        litMesh.Transform.Position = MeshPosition;
        litMesh.AddComponent<MeshHolder>(h => h.Mesh = Mesh.Box(new Vector3(2.5f)));
        litMesh.AddComponent<MeshRenderer>(r => r.Material = new Material("Lit Mesh") { Color = MeshColor, Picture = Checker() });
        var spinner = litMesh.AddComponent<ShowcaseSpinner>();

        var line = new SceneObject("Polyline");
        line.AddComponent<PolylineRenderer>(p =>
        {
            p.Width = PolylineWidth;
            p.StartColor = PolylineStartColor;
            p.EndColor = PolylineEndColor;
            p.SetPoints(PolylinePoints());
        });

        buildSpheres(sphereCount);
        var preview = buildPreviewCamera(game);
        buildControls(flight, spinner, preview);
    }

    public const float PolylineWidth = 0.25f;

    public static readonly Color PolylineStartColor = new(0.85f, 0.1f, 0.6f);

    public static readonly Color PolylineEndColor = new(1f, 0.9f, 0.1f);

    /// <summary>The polyline's points: a wave east of the view's centre.</summary>
    public static IEnumerable<Vector3> PolylinePoints() =>
        Enumerable.Range(0, 41).Select(i => new Vector3(1f + i * 0.15f, 1.5f + MathF.Sin(i * 0.4f), -1f));

    public const string HintText = "Arrows or WASD fly · drag turns · wheel or Ctrl+wheel comes closer · P shows the preview";

    /// <summary>A picture of white and light grey squares: it shades the mesh's colour without changing its hue.</summary>
    public static Picture Checker(int size = 64, int squares = 4)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var light = (x * squares / size + y * squares / size) % 2 == 0;
                var shade = light ? (byte)255 : (byte)200;
                pixels.AsSpan((y * size + x) * 4, 3).Fill(shade);
                pixels[(y * size + x) * 4 + 3] = 255;
            }
        }
        return Picture.FromRgba(size, size, pixels);
    }

    /// <summary>The preview camera looks at the lit mesh from here, above and south of it.</summary>
    public static readonly Vector3 PreviewCameraPosition = MeshPosition + new Vector3(0, 6, -4);

    public const float PreviewFieldOfView = 40;

    /// <summary>The layer of the lit mesh, which the preview camera alone draws.</summary>
    public const string PreviewLayer = "Preview";

    /// <summary>The key that shows and hides the preview.</summary>
    public const Key PreviewKey = Key.P;

    /// <summary>A second camera that sees the lit mesh alone, from above, into a picture the screen shows in a corner; off until <see cref="PreviewKey"/>.</summary>
    /// <remarks>Off by default because a software renderer pays for every switch of drawing target with the overlap of its frames.</remarks>
    private static (Picture Picture, SceneObject Camera) buildPreviewCamera(Game game)
    {
        var picture = new Picture((int)Layout.PreviewSize.X, (int)Layout.PreviewSize.Y, offScreen: true) { Name = "Preview" };
        var o = new SceneObject("Preview Camera");
        o.Transform.Position = PreviewCameraPosition;
        o.Transform.LookAt(MeshPosition);
        o.AddComponent<Camera>(c =>
        {
            c.TargetPicture = picture;
            c.DrawnLayers = game.Layers.Mask(PreviewLayer);
            c.ClearColor = new Color(0.15f, 0.15f, 0.2f);
            c.FieldOfView = PreviewFieldOfView;
            c.Depth = -1;
        });
        o.SetActive(false);
        return (picture, o);
    }

    /// <summary>Where sphere <paramref name="index"/> of <paramref name="count"/> stands and its colour: rows of a field twice as wide as deep, north of the mesh.</summary>
    public static (Vector3 Position, Color Color) SpherePlacement(int index, int count)
    {
        const float spacing = 0.6f;
        var columns = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(2f * count)));
        var rows = Math.Max(1, (count + columns - 1) / columns);
        var (row, column) = Math.DivRem(index, columns);
        var position = new Vector3((column - (columns - 1) / 2f) * spacing, 0.2f, 4f + row * spacing);
        return (position, new Color(0.2f + 0.8f * column / columns, 0.35f, 0.2f + 0.8f * row / rows));
    }

    /// <summary>Where the controls sit, in window pixels from the top left.</summary>
    public static class Layout
    {
        public static readonly Vector2 ButtonAt = new(20, 20);

        public static readonly Vector2 ButtonSize = new(240, 44);

        public static readonly Vector2 SliderAt = new(20, 84);

        public static readonly Vector2 SliderSize = new(240, 24);

        public static readonly Vector2 FieldAt = new(20, 128);

        public static readonly Vector2 FieldSize = new(240, 40);

        /// <summary>The preview's corner, from the bottom left of the window.</summary>
        public static readonly Vector2 PreviewMargin = new(20, 20);

        public static readonly Vector2 PreviewSize = new(200, 150);
    }

    /// <summary>The label that floats above the lit mesh, a point in the world.</summary>
    public static Vector3 LabelPoint => MeshPosition + new Vector3(0, 2.2f, 0);

    private static void buildControls(ShowcaseFlight flight, ShowcaseSpinner spinner, (Picture Picture, SceneObject Camera) preview)
    {
        var canvas = ControlFactory.CreateCanvas();
        var root = canvas.Transform;
        var game = canvas.Game;

        var inset = ControlFactory.CreateImage(root, "Preview", Color.White, Layout.PreviewSize);
        inset.Picture = preview.Picture;
        inset.Rect.Place(new Vector2(0, 1), new Vector2(Layout.PreviewMargin.X, -Layout.PreviewMargin.Y), Layout.PreviewSize);
        inset.SceneObject.SetActive(false);

        var hint = ControlFactory.CreateText(root, "Hint", HintText, 16, new Vector2(700, 24));
        hint.Rect.Place(new Vector2(1, 1), new Vector2(-20, -16), new Vector2(700, 24));
        hint.Alignment = Alignment.MiddleRight;
        hint.HitTestable = false;

        var clicks = 0;
        var button = ControlFactory.CreateButton(root, "Button", "Click me", Layout.ButtonSize);
        button.Rect.Place(Vector2.Zero, Layout.ButtonAt, Layout.ButtonSize);
        var buttonLabel = button.SceneObject.GetComponentInChildren<TextView>()!;
        button.OnClick.Add(() =>
        {
            clicks++;
            buttonLabel.Text = clicks == 1 ? "Clicked once" : $"Clicked {clicks} times";
            game.Log.Info($"Showcase button: {buttonLabel.Text}");
        });

        var slider = ControlFactory.CreateSlider(root, "Slider", Layout.SliderSize);
        slider.Rect.Place(Vector2.Zero, Layout.SliderAt, Layout.SliderSize);
        slider.MinValue = 0;
        slider.MaxValue = 180;
        slider.Value = spinner.Speed;
        var speed = ControlFactory.CreateText(root, "Slider Value", speedText(spinner.Speed), 18, new Vector2(200, Layout.SliderSize.Y));
        speed.Rect.Place(Vector2.Zero, Layout.SliderAt + new Vector2(Layout.SliderSize.X + 12, 0), new Vector2(200, Layout.SliderSize.Y));
        speed.Alignment = Alignment.MiddleLeft;
        slider.OnValueChanged.Add(value =>
        {
            spinner.Speed = value;
            speed.Text = speedText(value);
        });

        // A dark plate under white text reads over the bright sky and the dark spheres alike.
        var plate = ControlFactory.CreateImage(root, "Mesh Label", new Color(0.1f, 0.1f, 0.15f, 0.7f), new Vector2(110, 32));
        plate.HitTestable = false;
        var label = ControlFactory.CreateText(plate.Transform, "Text", "Lit mesh", 20, Vector2.Zero);
        label.Rect.Stretch(6, 0, 6, 0);
        label.Color = Color.White;
        label.Alignment = Alignment.MiddleCenter;
        label.HitTestable = false;
        var field = ControlFactory.CreateInputField(root, "Input Field", "Type the mesh's label", Layout.FieldSize);
        field.Rect.Place(Vector2.Zero, Layout.FieldAt, Layout.FieldSize);
        field.OnValueChanged.Add(text =>
        {
            label.Text = text.Length == 0 ? "Lit mesh" : text;
            plate.Rect.Size = new Vector2(Math.Clamp(label.PreferredSize(float.PositiveInfinity).X + 16, 80, 600), plate.Rect.Size.Y);
            game.Log.Info($"Showcase field: {text}");
        });

        canvas.SceneObject.AddComponent<ShowcaseLabelFollower>(f =>
        {
            f.Label = plate;
            f.WorldPoint = LabelPoint;
        });
        flight.PointerOverControl = () => ControlHits.At(game, game.Input.PointerPosition).Count > 0;
        flight.KeyboardTaken = () => field.IsFocused;
        canvas.SceneObject.AddComponent<KeyToggle>(t =>
        {
            t.Key = PreviewKey;
            t.Targets = [preview.Camera, inset.SceneObject];
            t.KeyboardTaken = flight.KeyboardTaken;
        });
    }

    private static string speedText(float degreesPerSecond) => $"Spin {degreesPerSecond:0}°/s";

    private static void buildSpheres(int count)
    {
        var mesh = SphereMesh();
        var material = new Material("Spheres");
        var root = new SceneObject("Spheres");
        for (var i = 0; i < count; i++)
        {
            var (position, color) = SpherePlacement(i, count);
            var sphere = new SceneObject("Sphere", root.Transform);
            sphere.Transform.LocalPosition = position;
            sphere.AddComponent<MeshHolder>(h => h.Mesh = mesh);
            sphere.AddComponent<MeshRenderer>(r =>
            {
                r.Material = material;
                r.Color = color;
            });
        }
    }
}
