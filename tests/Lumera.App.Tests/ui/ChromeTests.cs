/*
 * Checks the on-screen pieces around the map, such as the intro, the indicators, the portal pages,
 * sound and cache clearing, on a game that a test steps itself by frames or seconds. xUnit makes a
 * new instance of the class for each test case, so the screen field starts fresh and Dispose
 * closes it afterwards. A test builds scene objects, sets their fields in the AddComponent
 * callback, runs frames so that the components act, and then reads the visible state. WebPortal is
 * configured through static calls, so a test that needs a portal address sets it before opening or
 * building a page.
 */
using Halcyonworks.Caching;
using Halcyonworks.Networking;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class ChromeTests : IDisposable
{
    private readonly ScreenGame screen = new();

    public void Dispose() => screen.Dispose();

    /// <summary>
    /// Two separate intro objects stand for two loads of the scene. The first is destroyed before
    /// the second is built, so the knowledge that the intro has already played cannot live on the
    /// object itself.
    /// </summary>
    [Fact]
    public void TheIntroPlaysOncePerStartNotAtEveryLoadOfMain()
    {
        var (first, _) = introObject(null);
        screen.Frames(1);
        Assert.True(first.ActiveSelf);
        first.Destroy();

        var (again, _) = introObject(null);
        screen.Frames(1);
        Assert.False(again.ActiveSelf);
    }

    /// <summary>
    /// Follows the timeline set in introObject: fade in for 1 s, stay for 2 s, fade out for 1 s.
    /// The checks fall at 0.5 s, 3.0 s, 3.9 s and about 4.2 s.
    /// </summary>
    [Fact]
    public void TheIntroPlaysItsSoundFadesAndHidesItselfAfterFourSeconds()
    {
        var output = new RecordingSoundOutput();
        var chime = new SoundClip("chime", 8000, new short[800]);
        // The sound source gets its recording output before the manager is added to the same
        // object, and both exist before the intro, which has to find them without being handed
        // either.
        new SceneObject("Sound").AddComponent<SoundSource>(s => s.Output = output).SceneObject.AddComponent<SoundManager>();
        var (intro, image) = introObject(chime);

        screen.Seconds(0.5);
        Assert.Equal([chime], output.Played);
        // Half of the one-second fade-in has passed, so alpha should be near 0.5; the range leaves
        // room for the length of the frames.
        Assert.InRange(image.Color.A, 0.3f, 0.7f);
        screen.Seconds(2.5);
        // 0.5 + 2.5 = 3 s is where the stay ends, so the image must still be fully opaque, with no
        // fading out yet.
        Assert.Equal(1f, image.Color.A);
        screen.Seconds(0.9);
        Assert.True(intro.ActiveSelf);
        // Each of its three waits ends on the first frame past it.
        screen.Seconds(0.3);
        Assert.False(intro.ActiveSelf);
    }

    /// <summary>
    /// The null case leaves the setting unwritten, which must act like a stored 0; a stored 1 hides
    /// the intro.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheStoredChoiceDecidesWhetherTheIntroShows(int? stored, bool shows)
    {
        // The setting has to be in place before the intro is built, because the outcome is read
        // after a single frame.
        if (stored is { } value)
        {
            screen.Game.Settings.SetInt("NeverShowIntroAgain", value);
        }
        var (intro, _) = introObject(null);
        screen.Frames(1);
        Assert.Equal(shows, intro.ActiveSelf);
    }

    /// <summary>
    /// The choice has to reach the settings file as well as the settings in memory. The text check
    /// finds just the key in the file; the value 1 is confirmed through Settings. A frame runs
    /// before the file is read, so the write need not happen inside the call itself.
    /// </summary>
    [Fact]
    public void NeverShowingAgainIsStoredOnTheDevice()
    {
        new SceneObject("Choice").AddComponent<NeverShowIntroAgain>().NeverShowAgain();
        screen.Frames(1);
        var stored = File.ReadAllText(Path.Combine(screen.DataFolder, "settings.json"));
        Assert.Contains("NeverShowIntroAgain", stored);
        Assert.Equal(1, screen.Game.Settings.GetInt("NeverShowIntroAgain"));
    }

    /// <summary>
    /// One loader keeps an empty history while the other gets three failures in a row. The switch
    /// to offline therefore shows that a single failing loader is enough, and the first half shows
    /// that empty histories count as online.
    /// </summary>
    [Fact]
    public void OneFailingLoaderOfTwoShowsTheOfflineObjects()
    {
        var loaders = new SceneObject("Loaders");
        var first = loaders.AddComponent<RemoteResource>();
        var second = loaders.AddComponent<RemoteResource>();
        var offline = new SceneObject("Offline");
        var online = new SceneObject("Online");
        new SceneObject("Indicator").AddComponent<OfflineEnablerUi>(o =>
        {
            o.enabledWhenOffline.Add(offline);
            o.enabledWhenOnline.Add(online);
            o.remoteResources.AddRange([first, second]);
        });
        screen.Frames(1);
        Assert.True(online.ActiveSelf);
        Assert.False(offline.ActiveSelf);

        second.lastFewRequestsStatus.AddRange([false, false, false]);
        screen.Frames(1);
        Assert.False(online.ActiveSelf);
        Assert.True(offline.ActiveSelf);
    }

    /// <summary>
    /// The manager is disabled, so it serves here as the holder of hasLoadedRoads, which the test
    /// sets by hand. The full-screen object must give way to the corner one within the very next
    /// frame.
    /// </summary>
    [Fact]
    public void TheCornerIndicatorTakesOverOnTheFrameTheFirstRoadsHaveLoaded()
    {
        var manager = new SceneObject("GameManager").AddComponent<DatasetManager>(m => m.Enabled = false);
        var full = new SceneObject("Full Screen Loading");
        var corner = new SceneObject("Corner Loading");
        new SceneObject("Loading State").AddComponent<LoadingIndicatorPicker>(l =>
        {
            l.fullScreenLoading = full;
            l.cornerLoading = corner;
            l.datasetManager = manager;
        });
        screen.Frames(1);
        Assert.True(full.ActiveSelf);
        Assert.False(corner.ActiveSelf);

        manager.hasLoadedRoads = true;
        screen.Frames(1);
        Assert.False(full.ActiveSelf);
        Assert.True(corner.ActiveSelf);
    }

    /// <summary>
    /// Roads count as loaded from the start, so the corner indicator depends on the loader's
    /// requests alone. No full-screen object is assigned, which the picker has to cope with.
    /// </summary>
    [Fact]
    public void TheCornerIndicatorShowsOnlyWhileTheManagersLoaderIsAtWork()
    {
        var gameManager = new SceneObject("GameManager");
        var loader = gameManager.AddComponent<Halcyonworks.Networking.RemoteResource>();
        var manager = gameManager.AddComponent<DatasetManager>(m =>
        {
            m.Enabled = false;
            m.remoteResource = loader;
            m.hasLoadedRoads = true;
        });
        var corner = new SceneObject("Corner Loading");
        new SceneObject("Loading State").AddComponent<LoadingIndicatorPicker>(l =>
        {
            l.cornerLoading = corner;
            l.datasetManager = manager;
        });

        // The request is put straight into the list with inProgress set, so the loader looks busy;
        // clearing the list below makes it idle again.
        loader.requests.Add(new Halcyonworks.Networking.Request("http://127.0.0.1/layer", null) { inProgress = true });
        screen.Frames(1);
        Assert.True(corner.ActiveSelf);

        loader.requests.Clear();
        screen.Frames(1);
        Assert.False(corner.ActiveSelf);
    }

    /// <summary>
    /// The expected number is one divided by the frame time: 1 / 0.025 = 40 and 1 / 0.05 = 20. The
    /// grade names which of the display's own colour fields the background must take, so changing a
    /// colour does not break the test, while moving a limit may.
    /// </summary>
    [Theory]
    [InlineData(0.01, "100", "awesome")]
    [InlineData(1.0 / 55, "55", "high")]
    [InlineData(0.025, "40", "medium")]
    [InlineData(0.05, "20", "low")]
    [InlineData(0.1, "10", "terrible")]
    public void TheFrameRateSettlesOnItsNumberAndColour(double frameSeconds, string shown, string grade)
    {
        var background = screen.Box("FPS", 0, 0, 60, 30);
        // The text is a child of the background and is not assigned to the display, which has to
        // find it by itself; it is therefore made before the component is added.
        var text = ControlFactory.CreateText(background.Transform, "Text", string.Empty, 16, new(60, 30));
        var fps = background.SceneObject.AddComponent<FPSDisplay>(f => f.bg = background);
        // At a constant frame time, 300 frames give the shown value time to settle before it is
        // compared exactly.
        screen.Frames(300, frameSeconds);

        Assert.Equal(shown, text.Text);
        var expected = grade switch
        {
            "awesome" => fps.awesomeFPS,
            "high" => fps.highFPS,
            "medium" => fps.medFPS,
            "low" => fps.lowFPS,
            _ => fps.terribleFPS,
        };
        Assert.Equal(expected, background.Color);
        // The upper limit belongs to the lower grade: exactly 60 is still high, and anything just
        // above it is awesome.
        Assert.Equal(fps.highFPS, fps.FPSColor(60));
        Assert.Equal(fps.awesomeFPS, fps.FPSColor(60.01f));
    }

    /// <summary>
    /// The project list takes the token as a path segment, account details and help take it in the
    /// query, and the privacy policy takes neither. The user id appears only in the account
    /// address, escaped so that the slash in "user/7" becomes %2F and does not start a new segment.
    /// </summary>
    [Theory]
    [InlineData(WebView.WebViewDestination.ProjectList, "http://127.0.0.1:5080/portal/project/project-list/tok.en-1?app=1")]
    [InlineData(WebView.WebViewDestination.AccountDetails, "http://127.0.0.1:5080/portal/project/user/user%2F7?app=1&token=tok.en-1")]
    [InlineData(WebView.WebViewDestination.Help, "http://127.0.0.1:5080/portal/project/support?app=1&token=tok.en-1")]
    [InlineData(WebView.WebViewDestination.PrivacyPolicy, "http://127.0.0.1:5080/portal/privacy-policy")]
    public void PortalPagesCarryTheUserAndTokenWhereTheyNeedThem(WebView.WebViewDestination destination, string expected)
    {
        // The configured address ends in a slash, yet the expected pages have a single slash at
        // the join, so the ending must not matter.
        WebPortal.Configure("http://127.0.0.1:5080/portal/");
        Assert.Equal(expected, WebPortal.PageUrl(destination, "user/7", "tok.en-1"));
    }

    /// <summary>
    /// Two clicks one frame apart must open one page and leave the spinner showing. After 3.1 s the
    /// spinner is gone and the button works again, so a third click brings the count to two.
    /// </summary>
    [Fact]
    public void APortalButtonOfTheHelpOpensOnePageForADoubleClickAndShowsItIsOpening()
    {
        WebPortal.Configure("http://127.0.0.1:5080/portal");
        new SceneObject("Authentication").AddComponent<Authentication>();
        var help = HelpScreen.Build(screen.Canvas, screen.Canvas);
        var browser = new RecordingBrowser();
        // The recording browser goes into the last link, while the button is found by its name.
        // The two belong together only as long as the privacy policy stays last in help.Links.
        var privacy = help.Links[^1];
        privacy.browser = browser;
        var button = help.Panel.Transform.Find("Privacy policy Button")!.SceneObject.GetComponent<IntermittentButton>()!;
        help.Panel.SetActive(true);
        screen.Frames(1);

        button.OnPointerClick(new PointerEventData());
        screen.Frames(1);
        button.OnPointerClick(new PointerEventData());
        Assert.Equal(["http://127.0.0.1:5080/portal/privacy-policy"], browser.Opened);
        Assert.True(button.spinnerGraphic!.ActiveSelf);

        screen.Seconds(3.1);
        Assert.False(button.spinnerGraphic.ActiveSelf);
        button.OnPointerClick(new PointerEventData());
        Assert.Equal(2, browser.Opened.Count);
    }

    [Theory]
    [InlineData("https://lumera.example/portal", true)]
    [InlineData("http://127.0.0.1:5080/portal", true)]
    [InlineData("http://localhost:5080/portal", true)]
    [InlineData("http://[::1]:5080/portal", true)]
    [InlineData("http://10.0.0.5:5080/portal", false)]
    [InlineData("http://lumera.example/portal", false)]
    public void PortalPagesOpenOnlyOverHttpsOrOnThisMachineElseTheUserIsToldWhy(string portal, bool opens)
    {
        WebPortal.Configure(portal);
        var browser = new RecordingBrowser();
        var message = ControlFactory.CreateText(screen.Root, "Message", string.Empty, 14, new(300, 20));
        var view = new SceneObject("Portal").AddComponent<WebView>(w =>
        {
            w.webViewDestination = WebView.WebViewDestination.PrivacyPolicy;
            w.browser = browser;
            w.messageText = message;
        });

        view.OpenWebView();
        screen.Frames(1);

        Assert.Equal(opens ? [portal + "/privacy-policy"] : [], browser.Opened);
        // The refusal names the host alone, without port or path, so it is derived from the portal
        // address here; a page that opens must leave the message empty.
        Assert.Equal(opens ? string.Empty : $"Portal pages open only over https: {new Uri(portal).Host} is reached over plain http.", message.Text);
    }

    /// <summary>
    /// A failed start must reach both the user, through the message text, and the log. The log line
    /// gives the command and its exit code but must not contain the page address.
    /// </summary>
    [Fact]
    public void ABrowserThatFailsToStartIsLoggedAndToldToTheUser()
    {
        WebPortal.Configure("http://127.0.0.1:5080/portal");
        var message = ControlFactory.CreateText(screen.Root, "Message", string.Empty, 14, new(300, 20));
        var logged = new List<string>();
        // Subscribed before the page is opened, so that no line is missed.
        screen.Game.Log.MessageLogged += (line, _, _) => logged.Add(line);
        // An opener that fails the way xdg-open does without a browser: at once, with a non-zero code.
        var view = new SceneObject("Portal").AddComponent<WebView>(w =>
        {
            w.webViewDestination = WebView.WebViewDestination.PrivacyPolicy;
            w.browser = new SystemBrowser(screen.Game.Log, opener: "false");
            w.messageText = message;
        });

        view.OpenWebView();
        // The opener is a separate process that ends in its own time, so frames run until the
        // message appears. The cap turns a message that never comes into a failed assertion
        // instead of an endless loop.
        for (var frame = 0; frame < 1_000_000 && message.Text.Length == 0; frame++)
        {
            screen.Frames(1);
        }
        // The opener's warning is written on the thread that awaited it and reaches the log at the next frame's start.
        screen.Frames(1);

        Assert.Equal(WebView.NoBrowserText, message.Text);
        Assert.Contains("The browser could not open the page: false exited with code 1.", logged);
        Assert.DoesNotContain(logged, line => line.Contains("privacy-policy"));
    }

    /// <summary>
    /// The view is not handed this cache object, so the test also shows that both work on the same
    /// store. The stored text has 2048 one-byte characters, and 2048 / 1024 gives the 2.0 KB in the
    /// message.
    /// </summary>
    [Fact]
    public void ClearingTheCacheEmptiesItAndSaysHowMuchItFreed()
    {
        var cache = new DiskCache();
        cache.Put("http://127.0.0.1/a", "1", null, new string('x', 2048));
        var status = ControlFactory.CreateText(screen.Root, "Status", string.Empty, 14, new(300, 20));
        var view = new SceneObject("Portal").AddComponent<WebView>(w => w.cacheStatusText = status);

        view.OnClearCacheClicked();

        Assert.Null(cache.Get("http://127.0.0.1/a", "1"));
        Assert.Equal("Cache cleared: 2.0 KB freed.", status.Text);
    }

    /// <summary>
    /// A web address passes, while a file address and a bare option such as "--help", which a
    /// command-line opener could read as a switch, do not. OpenAsync reports a refused address by
    /// returning false rather than by throwing.
    /// </summary>
    [Fact]
    public async Task TheBrowserOpensOnlyWebAddresses()
    {
        Assert.True(SystemBrowser.IsWebAddress("https://example.org/page?x=1"));
        Assert.False(SystemBrowser.IsWebAddress("file:///etc/passwd"));
        Assert.False(SystemBrowser.IsWebAddress("--help"));
        Assert.False(await new SystemBrowser().OpenAsync("javascript:alert(1)"));
    }

    /// <summary>
    /// The first manager stays the shared instance, and a later one destroys its whole scene object
    /// by the end of the next frame. With a single clip in the list the choice is certain, so the
    /// plays can be compared exactly; the volume 2 arrives as 1, the upper limit.
    /// </summary>
    [Fact]
    public void TheSoundManagerPlaysItsOnlyClipAndALaterCopyRemovesItself()
    {
        var output = new RecordingSoundOutput();
        var first = new SceneObject("Sound").AddComponent<SoundSource>(s => s.Output = output).SceneObject.AddComponent<SoundManager>();
        var copy = new SceneObject("Sound 2").AddComponent<SoundSource>().SceneObject.AddComponent<SoundManager>();
        screen.Frames(1);
        var clip = new SoundClip("click", 8000, new short[80]);

        SoundManager.Instance!.Play([clip], 0.5f);
        SoundManager.Instance.Play([clip], 2f);

        Assert.Same(first, SoundManager.Instance);
        Assert.True(copy.SceneObject.IsDestroyed);
        Assert.Equal([(clip, 0.5f), (clip, 1f)], output.Plays);
    }

    /// <summary>
    /// No frame runs before the first check, so the component has to fill the text while it is
    /// being added. A missing file must end as a readable message in fileText, not as an exception.
    /// </summary>
    [Fact]
    public void ThePrivacyTextIsReadFromBesideTheProgramAndAMissingFileSaysSo()
    {
        var view = ControlFactory.CreateText(screen.Root, "Privacy", string.Empty, 14, new(600, 400));
        var display = view.SceneObject.AddComponent<DisplayTextFromFile>();
        Assert.Contains("What Lumera sends", view.Text);

        display.Read("Assets/Text/missing.txt");
        Assert.Contains("could not be read", display.fileText);
    }

    /// <summary>
    /// Builds an intro that covers the screen and lasts 1 + 2 + 1 = 4 seconds. Passing null leaves
    /// introSound empty, which the intro must accept. The scene object is returned for its active
    /// state and the image for its alpha.
    /// </summary>
    private (SceneObject Intro, Image Image) introObject(SoundClip? clip)
    {
        var image = screen.Box("Intro", 0, 0, 1280, 720);
        image.SceneObject.AddComponent<ShowIntro>();
        image.SceneObject.AddComponent<Intro>(i =>
        {
            i.image = image;
            if (clip is not null)
            {
                i.introSound.Add(clip);
            }
            i.secondsToFadeIn = 1;
            i.secondsToStay = 2;
            i.secondsToFadeOut = 1;
        });
        return (image.SceneObject, image);
    }

    /// <summary>
    /// Stands in for the sound device and keeps clip and volume in the order of playing, so that a
    /// test can compare whole sequences.
    /// </summary>
    private sealed class RecordingSoundOutput : ISoundOutput
    {
        public List<(SoundClip Clip, float Volume)> Plays { get; } = [];

        /// <summary>
        /// Worked out anew from Plays at each reading, so it includes clips played since the last
        /// look.
        /// </summary>
        public IEnumerable<SoundClip> Played => Plays.Select(p => p.Clip);

        public void Play(SoundClip clip, float volume) => Plays.Add((clip, volume));
    }
}
