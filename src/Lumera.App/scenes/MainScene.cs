using System.Numerics;
using Halcyonworks.Caching;
using Halcyonworks.Events;
using Halcyonworks.Networking;
using Lumera.Engine;
using Color = Lumera.Engine.Color;

/// <summary>The scene "Main": the dataset manager with its loaders and containers, the labels, and the camera around the user.</summary>
/// <remarks>Each piece of the scene has its own builder; <see cref="Build"/> only lists them.</remarks>
public static class MainScene
{
    /// <summary>The object of the second loader, which serves the current-data layer alone.</summary>
    public const string CurrentDataLoaderName = "Current Data Loader";

    public const string DatasetContainerName = "Dataset Container";

    public const string TerrainContainerName = "DEM Container";

    public const string EnableGpsEvent = "enableGps";

    public const string DisableCameraEvent = "disableCamera";

    public const string CameraName = "Main Camera";

    /// <summary>Where the camera starts, in scene units (feet): high above and south of the origin, over ground up to a few hundred metres high.</summary>
    public static readonly Vector3 CameraPosition = new(0f, 6000f, -7000f);

    public static readonly Vector3 CameraTarget = new(0f, 1000f, 0f);

    /// <summary>Far enough to see the near-me layers 1,000 m around the origin from the starting place.</summary>
    public const float CameraFarPlane = 30000f;

    public static readonly Color SkyColor = new(0.55f, 0.70f, 0.85f);

    public static void Register(Game game) => game.Scenes.Register(SceneNames.Main, _ => Build(game));

    /// <summary>Builds the scene's objects in the loaded scene.</summary>
    public static void Build(Game game)
    {
        // Started on "Login" already, unless the program started here.
        DiskCache.ReadIndexAhead(game);
        var manager = BuildGameManager(game);
        var camera = BuildCamera();
        SelectionPanels.Build(UiLook.Canvas(game), UiLook.OverlayCanvas(game), manager);
        var chrome = AppChrome.Build(game, UiLook.Canvas(game), UiLook.OverlayCanvas(game), manager);
        var guide = GuidePanel.Build(UiLook.Canvas(game).Transform, manager);
        MapPanel.Build(UiLook.Canvas(game).Transform, manager, chrome.Identify, guide);
        SearchPanel.Build(UiLook.OverlayCanvas(game).Transform, manager, chrome.Identify, guide);
        var help = HelpScreen.Build(UiLook.Canvas(game), UiLook.OverlayCanvas(game));
        OfflineAreasScreen.Build(game, UiLook.OverlayCanvas(game), help.Panel, manager);
        IntroScreen.Build();
        AccountPanel.Build();
        var position = SensorsScene.Build(game, manager, camera);
        MainWiring.Build(game, UiLook.Canvas(game), UiLook.OverlayCanvas(game), position);
    }

    /// <summary>"GameManager" with its loader and the dataset manager, the second loader, the two containers and "Labels".</summary>
    public static DatasetManager BuildGameManager(Game game)
    {
        game.Layers.Define(SceneObjectNames.Matrix);
        new SceneObject(SceneObjectNames.Labels);
        var datasets = new SceneObject(DatasetContainerName);
        var terrain = new SceneObject(TerrainContainerName);

        var gameManager = new SceneObject(SceneObjectNames.GameManager);
        gameManager.AddComponent<RemoteResource>();
        // Its owner says once that the live data is out of reach, and once that it is back.
        var currentLoader = new SceneObject(CurrentDataLoaderName, gameManager.Transform).AddComponent<RemoteResource>(l => l.logsErrors = false);
        var manager = gameManager.AddComponent<DatasetManager>(m =>
        {
            m.autoLoadRemoteResource = currentLoader;
            m.datasetContainer = datasets.Transform;
            m.demContainer = terrain.Transform;
            m.enableGps = gameEvent(game, EnableGpsEvent);
            m.disableCamera = gameEvent(game, DisableCameraEvent);
        });
        gameManager.AddComponent<DisplayDistanceFilter>(f => f.datasetManager = manager);
        gameManager.AddComponent<SeeThroughGround>(g =>
        {
            g.datasetManager = manager;
            g.terrain = game.Resources.Load<Material>(Prefabs.TerrainMaterialPath);
        });
        return manager;
    }

    public static Camera BuildCamera()
    {
        var camera = new SceneObject(CameraName);
        camera.Transform.Position = CameraPosition;
        camera.Transform.LookAt(CameraTarget);
        return camera.AddComponent<Camera>(c =>
        {
            c.ClearColor = SkyColor;
            c.FarPlane = CameraFarPlane;
            c.IsMain = true;
        });
    }

    // One asset per name and game, so that listeners built elsewhere in the scene hear the manager's raises.
    private static GameEvent gameEvent(Game game, string name) => game.Assets.Get<GameEvent>(name);
}
