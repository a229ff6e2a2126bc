/*
 * Checks what DatasetManager loads at the start of "Main": the stylesheets first, then the user
 * profile and the project list. Each test subscribes to the manager's two events through listen,
 * may script or hold the proxy's answers, and then steps the game until loading is over. The
 * outcome is read from the manager's fields, the events collected, the log and the paths the proxy
 * received. Handlers and scripted answers must be in place before the game starts up, or the first
 * load would pass them by.
 */
using Halcyonworks.Caching;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Datasets;

/// <summary>
/// xUnit hands the one ManagerServices of the collection to its test classes and does not run them
/// in parallel, which matters because they script the same proxy.
/// </summary>
[Collection(ManagerServicesCollection.Name)]
public sealed class DatasetManagerLoadingTests(ManagerServices services) : IDisposable
{
    private readonly ManagerGame game = new(services);
    private readonly List<UserProfile> profiles = [];
    private readonly List<UserInfo> collections = [];

    public void Dispose() => game.Dispose();

    private string stylesPath => path(DataApi.StyleSheetUrl());

    private string profilePath => path(DataApi.UserProfileUrl(services.UserId));

    private string projectsPath => path(DataApi.UserProjectsUrl(services.UserId));

    [Fact]
    public void TheStylesheetsComeFirstAndTheProfileAndProjectsOnTheFrameAfterTheyArrive()
    {
        listen();
        services.Proxy.Hold();
        game.StepUntil(() => services.Proxy.Received.Count > 0);
        // Fifty frames with the answer held back give a wrongly early profile or project request
        // time to show up in Received.
        for (var i = 0; i < 50; i++)
        {
            game.Step();
        }
        Assert.Equal([stylesPath], services.Proxy.Received);
        Assert.False(game.Manager.configsFinishedLoading);

        services.Proxy.Release();
        game.StepUntil(() => game.Manager.configsFinishedLoading);
        // StepUntil stops on the frame that finishes the stylesheets; the profile load may begin
        // only on the next one, hence the single step between the two checks.
        Assert.False(game.Manager.loadedUserProfile);
        game.Step();
        Assert.True(game.Manager.loadedUserProfile);
        game.StepUntil(() => game.Idle);

        Assert.Equal(stylesPath, services.Proxy.Received[0]);
        // Sorted, because the profile and the projects may reach the proxy in either order.
        Assert.Equal([profilePath, projectsPath], services.Proxy.Received.Skip(1).Order());
        Assert.Equal("#4fc3f7", game.Manager.stylesheets["dataset"]["default"].color);
        Assert.Equal("demo@lumera.local", Assert.Single(profiles).email);
        Assert.Same(game.Manager.UserProfile, profiles[0]);
        Assert.Equal(["Urban trees", "City mobility", "Environment monitoring"], Assert.Single(collections).projects.Select(p => p.name));
        Assert.Same(game.Manager.UserInfo, collections[0]);
        Assert.Equal([$"Load User Profile for User Id: {services.UserId}"], game.Lines("Load User Profile"));
        Assert.Single(game.Lines("User Profile: {"));
        Assert.Single(game.Lines("User Projects: ["));
    }

    /// <summary>
    /// Each row is a status, a body and the starts of the expected log lines. A failed request logs
    /// two lines, the failure and then the missing stylesheets; a body that arrives but has the
    /// wrong shape or is no JSON logs only the second kind.
    /// </summary>
    public static TheoryData<int, string, string[]> BadStylesheets => new()
    {
        { 503, "down", ["Could not load styles. Please check your connection and try again.\r\nHTTP 503 Service Unavailable", "The stylesheets cannot be read: No stylesheets arrived."] },
        { 200, "{\"dataset\": [1, 2]}", ["The stylesheets cannot be read: "] },
        { 200, "not json", ["The stylesheets cannot be read: "] },
    };

    [Theory]
    [MemberData(nameof(BadStylesheets))]
    public void StylesheetsThatFailOrCannotBeReadLeaveTheEmptyCollectionAndTheProfileStillLoads(int status, string body, string[] lines)
    {
        listen();
        services.Proxy.Answer(DataApi.StyleSheetUrl(), body, status);

        game.StartUp();

        Assert.True(game.Manager.configsFinishedLoading);
        // The fallback collection still answers for "dataset" and "default", here with white, so a
        // lookup needs no check for a failed load.
        Assert.Equal("#ffffff", game.Manager.stylesheets["dataset"]["default"].color);
        var logged = game.Lines("Could not load styles").Concat(game.Lines("The stylesheets")).ToArray();
        // Zip stops at the shorter list, so the counts have to be compared first or a missing line
        // would go unnoticed.
        Assert.Equal(lines.Length, logged.Length);
        Assert.All(lines.Zip(logged), pair => Assert.StartsWith(pair.First, pair.Second, StringComparison.Ordinal));
        Assert.Single(profiles);
        Assert.Single(collections);
    }

    /// <summary>
    /// Public because the public theory method below takes it as a parameter.
    /// </summary>
    public enum Record
    {
        Profile,
        Projects,
    }

    [Theory]
    [InlineData(Record.Profile, "not json")]
    [InlineData(Record.Profile, "[1, 2]")]
    [InlineData(Record.Projects, "{\"id\": \"x\"}")]
    [InlineData(Record.Projects, "[{\"datasets\": 7}]")]
    public void AProfileOrProjectListThatCannotBeReadChangesNothingAndRaisesNoEvent(Record record, string body)
    {
        listen();
        // Taken before the start, so that Assert.Same can prove the very same object is still in
        // place afterwards.
        var (profile, info) = (game.Manager.userProfile, game.Manager.userInfo);
        services.Proxy.Answer(record == Record.Profile ? profilePath : projectsPath, body);

        game.StartUp();

        // The two loads are independent: the unreadable one raises no event, while the other still
        // raises its own once.
        Assert.Equal(record == Record.Profile ? 0 : 1, profiles.Count);
        Assert.Equal(record == Record.Projects ? 0 : 1, collections.Count);
        if (record == Record.Profile)
        {
            Assert.Same(profile, game.Manager.userProfile);
        }
        else
        {
            Assert.Same(info, game.Manager.userInfo);
        }
        var what = record == Record.Profile ? "The user profile cannot be read: " : "The user projects cannot be read: ";
        Assert.Single(game.Log, l => l.Message.StartsWith(what, StringComparison.Ordinal) && l.Kind == LogKind.Error);
        // The answer was cached on its way in; unreadable, it is forgotten, so that the next load asks the network again.
        var url = record == Record.Profile ? DataApi.UserProfileUrl(services.UserId) : DataApi.UserProjectsUrl(services.UserId);
        Assert.Null(new DiskCache().Get(url, "latest"));
    }

    [Fact]
    public void FailedLoadsLogTheirLineAndGoOnWithTheCachedCopyOrForTheProjectsWithThePreviousCollection()
    {
        listen();
        var info = game.Manager.userInfo;
        services.Proxy.Answer(profilePath, "no", 503);
        services.Proxy.Answer(projectsPath, "no", 503);

        game.StartUp();

        // The sign-in state fetched the profile before "Main" started, so the disk cache holds it; the project list it never read.
        Assert.Equal("demo@lumera.local", Assert.Single(profiles).email);
        // Unlike an unreadable answer, a failed request still raises the event, here with the
        // collection object the manager already had.
        Assert.Same(info, Assert.Single(collections));
        Assert.Single(game.Lines("Could not load user profile. Please check your connection and try again.\r\nHTTP 503"));
        Assert.Single(game.Lines("Could not load user projects. Please check your connection and try again.\r\nHTTP 503"));
    }

    /// <summary>
    /// Call it before stepping the game; an event raised earlier is not repeated for a late
    /// handler.
    /// </summary>
    private void listen()
    {
        game.Manager.UserProfileUpdated += profiles.Add;
        game.Manager.UserCollectionUpdated += collections.Add;
    }

    /// <summary>
    /// The proxy records paths with their query, so scheme and host are dropped before comparing.
    /// </summary>
    private static string path(string url) => new Uri(url).PathAndQuery;
}
