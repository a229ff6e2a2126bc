using System.Globalization;
using System.Numerics;
using Lumera.Services;

namespace Lumera.EndToEnd.Tests;

/// <summary>The steps the journeys through "Login" and "Main" share: signing in, the drawers' rows, and reading the screenshot.</summary>
internal static class Journey
{
    public const string EnteredMain = "Detected the user is logged in, switching to the main scene.";
    public const string NearMeReload = "Loading generic data for s2 cells: ";

    public static readonly Vector2 Window = new(1280, 720);

    /// <summary>The pace of the runs; each frame also advances game time by exactly one frame of it (see <see cref="AppRun"/>).</summary>
    public const string FrameCap = "60";

    /// <summary>The services on loopback for a journey that stops them or talks to them itself, in the journey's folder, with fast password hashing.</summary>
    public static Task<RunningServices> StartServicesAsync(string folder) => LumeraServices.StartAsync(new ServiceOptions
    {
        DataFolder = Path.Combine(folder, "services"),
        Configuration = new Dictionary<string, string?> { ["Identity:PasswordIterations"] = "1000" },
    });

    /// <summary>The switches that point the app at <paramref name="services"/>.</summary>
    public static string[] AddressSwitches(RunningServices services) =>
    [
        "--AccountApiBaseUrl", services.AccountApiBaseUrl,
        "--DataApiBaseUrl", services.DataApiBaseUrl,
        "--WebPortalBaseUrl", services.WebPortalBaseUrl,
        "--IdentityBaseUrl", services.IdentityBaseUrl,
    ];

    /// <summary>The demo account typed into the form, Enter on frame 14; "Main" is up well before frame 200.</summary>
    public static string SignIn() => string.Join('\n',
        $"5 click {At(LoginScene.Layout.EmailCentre(Window))}",
        "8 type demo@lumera.local",
        "10 key Tab",
        "12 type lumera-demo",
        "14 key Enter") + "\n";

    public static string Click(int frame, Vector2 point) => $"{frame} click {At(point)}\n";

    public static string At(Vector2 point) => string.Create(CultureInfo.InvariantCulture, $"{(int)point.X} {(int)point.Y}");

    public static Vector2 ProjectsButton => SelectionPanels.ProjectsButtonPosition + SelectionPanels.BarButtonSize / 2;

    /// <summary>The projects drawer's Refresh button, while the drawer is open.</summary>
    public static Vector2 RefreshButton => new(
        SelectionPanels.DrawerWidth + SelectionPanels.RefreshButtonOffset.X - (SelectionPanels.RefreshButtonSize.X / 2),
        SelectionPanels.TopBarHeight + SelectionPanels.RefreshButtonOffset.Y + (SelectionPanels.RefreshButtonSize.Y / 2));

    public static Vector2 AttributesButton => SelectionPanels.AttributesButtonPosition + SelectionPanels.BarButtonSize / 2;

    // The drawers' lists keep 4 pixels between rows; an open project's list adds 2 above its first dataset and 2 between datasets.
    private const float listSpacing = 4, datasetPadding = 2, datasetSpacing = 2;

    public static Vector2 ProjectRow(int project) =>
        new(SelectionPanels.DrawerWidth / 2, SelectionPanels.FirstRowTopLeft.Y + project * (SelectionPanels.RowHeight + listSpacing) + SelectionPanels.RowHeight / 2);

    /// <summary>A dataset's row under the open project <paramref name="project"/>.</summary>
    public static Vector2 DatasetRow(int project, int dataset) =>
        new(SelectionPanels.DrawerWidth / 2, ProjectRow(project).Y + SelectionPanels.RowHeight / 2 + listSpacing + datasetPadding
            + dataset * (SelectionPanels.DatasetRowHeight + datasetSpacing) + SelectionPanels.DatasetRowHeight / 2);

    public static Vector2 AttributeRow(int attribute) =>
        new(Window.X - SelectionPanels.DrawerWidth / 2, SelectionPanels.FirstRowTopLeft.Y + attribute * (SelectionPanels.DatasetRowHeight + listSpacing) + SelectionPanels.DatasetRowHeight / 2);

    public static AppRun Run(int frames, string script, params string[] arguments) => Run(null, frames, script, arguments);

    /// <summary>Runs the program for <paramref name="frames"/> frames under <paramref name="script"/>, in <paramref name="folder"/> when given (a restart).</summary>
    public static AppRun Run(string? folder, int frames, string script, params string[] arguments)
    {
        string[] all = ["--frames", frames.ToString(CultureInfo.InvariantCulture), "--Window:FrameCap", FrameCap, .. arguments];
        var run = folder is null ? AppRun.Start(all, script) : AppRun.StartIn(folder, all, script);
        Assert.True(run.ExitCode == 0, $"the program ended with {run.ExitCode}:\n{run.Output}\n{run.Log}");
        return run;
    }

    public static int Count(PngImage picture, Vector2 topLeft, Vector2 size, Func<(byte R, byte G, byte B), bool> matches)
    {
        var hits = 0;
        for (var y = (int)topLeft.Y; y < topLeft.Y + size.Y; y++)
        {
            for (var x = (int)topLeft.X; x < topLeft.X + size.X; x++)
            {
                hits += matches(picture[x, y]) ? 1 : 0;
            }
        }
        return hits;
    }

    /// <summary>The five bucket colours, blue to red, as the screen shows them (lit or not), each told apart by which channels are strong.</summary>
    public static readonly Func<(byte R, byte G, byte B), bool>[] Buckets =
    [
        p => p.B > 150 && p.R < 80 && p.G < 80,
        p => p.G > 150 && p.B > 150 && p.R < 80,
        p => p.G > 150 && p.R < 80 && p.B < 80,
        p => p.R > 150 && p.G > 150 && p.B < 80,
        p => p.R > 150 && p.G < 80 && p.B < 80,
    ];
}
