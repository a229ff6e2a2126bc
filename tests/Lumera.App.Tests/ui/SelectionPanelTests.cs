/*
 * Drives the project, dataset and attribute drawers that SelectionPanels.Build makes, against a
 * DatasetManager whose state the tests write by hand. The constructor gives the manager three
 * projects before building the drawers, then runs one frame. Tests press buttons through the
 * helpers at the end or through pointer events, run frames so the components can react, and then
 * read the scene or the manager. Loading is imitated by putting a request marked as in progress
 * into the loader's list and clearing it again. The helpers rely on the project list alternating a
 * button and its container.
 */
using Halcyonworks.Networking;
using Lumera.Data;
using Lumera.Engine;

namespace Lumera.App.Tests.Ui;

public sealed class SelectionPanelTests : IDisposable
{
    /// <summary>
    /// The initialiser runs before the constructor body, so the game exists by the time the body
    /// creates scene objects.
    /// </summary>
    private readonly ScreenGame screen = new();
    private readonly DatasetManager manager;
    private readonly RemoteResource loader;
    private readonly SelectionPanels.Drawers drawers;

    public SelectionPanelTests()
    {
        var gameManager = new SceneObject("GameManager");
        loader = gameManager.AddComponent<RemoteResource>();
        // Started without its first frame, the manager loads nothing: the tests set its state.
        manager = gameManager.AddComponent<DatasetManager>(m =>
        {
            m.Enabled = false;
            m.remoteResource = loader;
        });
        // Set before the drawers are built, so the list already holds projects A, B and C when a
        // test begins.
        manager.userInfo = collection("A", "B", "C");
        drawers = SelectionPanels.Build(screen.Canvas, screen.Canvas, manager);
        screen.Frames(1);
    }

    /// <summary>
    /// The children come in pairs: project i has its button at 2i and its container at 2i + 1.
    /// </summary>
    private Transform projectPanel => drawers.ProjectList.Transform;

    public void Dispose() => screen.Dispose();

    [Fact]
    public void EachProjectGetsAButtonFollowedByItsHiddenContainer()
    {
        // Three projects give six children, since each adds a button and a container.
        Assert.Equal(6, projectPanel.ChildCount);
        for (var i = 0; i < 3; i++)
        {
            var button = projectPanel.GetChild(2 * i).SceneObject;
            var container = projectPanel.GetChild(2 * i + 1).SceneObject;
            Assert.Equal(manager.userInfo.projects[i].name, button.GetComponentInChildren<TextView>()!.Text);
            Assert.Same(manager.userInfo.projects[i], button.GetComponent<ProjectToggleButton>()!.project);
            Assert.False(container.ActiveSelf);
        }
    }

    [Fact]
    public void ANewCollectionReplacesEveryChildAndHidesEveryContainerAgain()
    {
        // Project 0 is opened first, so the later checks prove that an open container does not
        // carry its state over to the new list.
        press(0);
        screen.Frames(2);
        // Copied into an array before the update, because the old objects can no longer be reached
        // through the panel once they are replaced.
        var old = projectPanel.Children.Select(c => c.SceneObject).ToArray();

        drawers.ProjectList.UserCollectionUpdated(collection("D", "E"));
        // The frame lets the replacement finish before children are counted: two projects leave 2
        // × 2 = 4, with none of the old six among them.
        screen.Frames(1);

        Assert.Equal(4, projectPanel.ChildCount);
        Assert.All(old, o => Assert.True(o.IsDestroyed));
        Assert.False(container(0).ActiveSelf);
        Assert.False(container(1).ActiveSelf);
        Assert.Equal("D", projectPanel.GetChild(0).SceneObject.GetComponentInChildren<TextView>()!.Text);
    }

    [Fact]
    public void LongProjectAndDatasetNamesEndInAnEllipsisInsideTheirRows()
    {
        // Six repeats of 25 characters, trimmed, make 149 characters. The helper adds " one" for
        // the dataset name, so both rows have to shorten their text.
        var longName = string.Concat(Enumerable.Repeat("Environmental monitoring ", 6)).Trim();
        drawers.ProjectList.UserCollectionUpdated(collection(longName));
        screen.Frames(1);
        // The dataset row is created when its project opens, so the press must come before its
        // label is looked up.
        press(0);
        screen.Frames(2);

        var labels = new[] { projectPanel.GetChild(0).SceneObject, datasetButtons(0)[0].SceneObject }
            .Select(row => row.Transform.Find("Label")!.SceneObject.GetComponent<TextView>()!);
        Assert.All(labels, label =>
        {
            var line = Assert.Single(label.Lines);
            Assert.EndsWith("…", line.Text);
            // The lower bound of 1 rules out a label that fits merely because it has no width.
            Assert.InRange(line.Width, 1, label.Rect.LocalRect.Width);
        });
    }

    [Fact]
    public void AnEmptyDrawerSaysWhyAndTheNoticeGoesWhenThereIsSomethingToList()
    {
        // Gathers every text under a list, so comparing with a single notice also proves that no
        // row is left beside it.
        string[] texts(Transform list) => [.. list.SceneObject.GetComponentsInChildren<TextView>().Select(t => t.Text)];
        var attributeList = drawers.AttributeList.Transform;
        Assert.Equal([SelectionPanels.NoAttributesText], texts(attributeList));

        // The two lists swap states: projects go from filled to empty while attributes go from
        // empty to filled. The second half reverses both, so each notice is seen to come and go.
        drawers.ProjectList.UserCollectionUpdated(collection());
        drawers.AttributeList.AttributeKeysUpdated(["height"]);
        screen.Frames(1);
        Assert.Equal([SelectionPanels.NoProjectsText], texts(projectPanel));
        Assert.Equal(["height"], texts(attributeList));

        drawers.ProjectList.UserCollectionUpdated(collection("A"));
        drawers.AttributeList.AttributeKeysUpdated([]);
        screen.Frames(1);
        Assert.DoesNotContain(SelectionPanels.NoProjectsText, texts(projectPanel));
        Assert.Equal([SelectionPanels.NoAttributesText], texts(attributeList));
    }

    [Fact]
    public void OpeningAProjectFoldsTheOpenOneAndPressingItAgainFoldsIt()
    {
        press(0);
        screen.Frames(1);
        Assert.True(container(0).ActiveSelf);

        press(1);
        // A fold gets a full second, 20 frames of 0.05 s, before the container is expected to be
        // inactive; an opening shows after a single frame.
        screen.Seconds(1);
        Assert.False(container(0).ActiveSelf);
        Assert.True(container(1).ActiveSelf);

        // Pressing the open project closes it and must not reopen the one that was open earlier.
        press(1);
        screen.Seconds(1);
        Assert.False(container(1).ActiveSelf);
        Assert.False(container(0).ActiveSelf);
    }

    [Fact]
    public void DatasetButtonsAreMadeTheFirstTimeTheirProjectOpens()
    {
        // The lookup includes inactive objects, so an empty result means the buttons do not exist
        // yet, not that a closed container hides them.
        Assert.All(Enumerable.Range(0, 3), i => Assert.Empty(datasetButtons(i)));

        press(1);
        screen.Frames(1);

        Assert.Empty(datasetButtons(0));
        var made = datasetButtons(1);
        Assert.Equal(["B one", "B two"], made.Select(b => b.SceneObject.GetComponentInChildren<TextView>()!.Text));
        Assert.All(made, b => Assert.Same(manager.userInfo.projects[1], b.project));
        // Both the project and the dataset must be the manager's own instances, not equal copies.
        Assert.Same(manager.userInfo.projects[1].datasets![1], made[1].dataset);
    }

    [Fact]
    public void WhileTheManagerLoadsOnlyThePressedButtonShowsItsIndicatorAndAllSwitchesReturnAfterwards()
    {
        press(0);
        screen.Frames(2);
        var (pressed, other) = (datasetButtons(0)[0], datasetButtons(0)[1]);
        // A request in progress in the loader's list is what makes the manager count as loading.
        loader.requests.Add(new Request("http://127.0.0.1/busy", null) { inProgress = true });

        // Both switches give way during the load, but the spinner appears on the pressed button
        // alone.
        pressed.ToggleDataset();
        screen.Frames(1);
        Assert.True(pressed.loadingSpinner!.ActiveSelf);
        Assert.False(pressed.toggleSwitch!.SceneObject.ActiveSelf);
        Assert.False(other.loadingSpinner!.ActiveSelf);
        Assert.False(other.toggleSwitch!.SceneObject.ActiveSelf);

        // The load ends with the dataset active.
        manager.activeProject = manager.userInfo.projects[0];
        // The switch position follows the manager's active datasets: A1 is entered here and A2 is
        // not, so after the load the first switch is on and the second off.
        manager.activeDatasets[pressed.dataset!.id!] = new Dataset();
        loader.requests.Clear();
        screen.Frames(1);
        Assert.False(pressed.loadingSpinner.ActiveSelf);
        Assert.True(pressed.toggleSwitch.SceneObject.ActiveSelf);
        Assert.True(other.toggleSwitch.SceneObject.ActiveSelf);
        Assert.True(pressed.toggleSwitch.isOn);
        Assert.False(other.toggleSwitch.isOn);
    }

    [Fact]
    public void AQuickSecondPressOnADatasetSwitchIsIgnored()
    {
        press(0);
        screen.Frames(2);
        var row = datasetButtons(0)[0].SceneObject.GetComponent<Button>()!;
        var presses = 0;
        // The counter hangs on the button's own click event, so it shows that the lock stops the
        // event itself and not just its effect.
        row.OnClick.Add(() => presses++);

        row.OnPointerClick(new PointerEventData());
        // Two frames are 0.2 s, still within the lock, so the second click must not be counted.
        screen.Frames(2);
        row.OnPointerClick(new PointerEventData());
        Assert.Equal(1, presses);

        // Waiting the whole lock time on top of the 0.2 s carries the third click past the lock.
        screen.Seconds(SelectionPanels.DatasetSwitchLock);
        row.OnPointerClick(new PointerEventData());
        Assert.Equal(2, presses);
    }

    [Fact]
    public void ASwitchPressedBeforeTheManagerWasLastIdleShowsNoBusySignInTheNextLoad()
    {
        press(0);
        screen.Frames(2);
        var pressed = datasetButtons(0)[0];
        loader.requests.Add(new Request("http://127.0.0.1/busy", null) { inProgress = true });
        pressed.ToggleDataset();
        screen.Frames(1);
        Assert.True(pressed.loadingSpinner!.ActiveSelf);

        loader.requests.Clear();
        // This idle frame matters: during it the button can see that loading has ended and drop
        // its pressed state. Without it the two loads would look like one.
        screen.Frames(1);
        // A load nobody pressed this switch for, as a near-me reload.
        loader.requests.Add(new Request("http://127.0.0.1/near-me", null) { inProgress = true });
        screen.Frames(1);
        Assert.False(pressed.loadingSpinner.ActiveSelf);
        Assert.False(pressed.toggleSwitch!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both cases send the same press, release and click. Held 0.2 s, the click opens the drawer
    /// and the attribute stays; held past the limit, the attribute is cleared and the click that
    /// follows the release must not open the drawer.
    /// </summary>
    [Theory]
    [InlineData(0.2, "height", true)]
    [InlineData(SelectionPanels.AttributesHoldSeconds + 0.2, null, false)]
    public void HoldingTheAttributesButtonSwitchesTheColouringOffWhereAClickOpensTheDrawer(double heldSeconds, string? attributeAfter, bool drawerOpen)
    {
        manager.activeAttribute = "height";
        var button = screen.Game.Scenes.FindObject("Attributes Button")!;
        var hold = button.GetComponent<LongClickButton>()!;

        hold.OnPointerDown(new PointerEventData());
        screen.Seconds(heldSeconds);
        hold.OnPointerUp(new PointerEventData());
        button.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        screen.Frames(1);

        Assert.Equal(attributeAfter, manager.activeAttribute);
        Assert.Equal(drawerOpen, drawers.Manager.openDrawer == drawers.Attributes.SceneObject);
    }

    [Fact]
    public void AttributeSelectionMovesBetweenButtonsAndPressingTheSelectedOneClearsIt()
    {
        manager.attributeKeys = ["depth", "name", "year"];
        drawers.AttributeList.AttributeKeysUpdated(manager.attributeKeys);
        screen.Frames(1);
        var buttons = drawers.AttributeList.SceneObject.GetComponentsInChildren<AttributeToggleButton>().ToArray();
        Assert.Equal(["depth", "name", "year"], buttons.Select(b => b.attribute));

        // A press goes to the manager and the switches are read a frame later, so choosing "year"
        // also turns "name" off without a press on it.
        buttons[1].ToggleAttribute();
        screen.Frames(1);
        Assert.Equal("name", manager.ActiveAttribute);
        Assert.Equal([false, true, false], buttons.Select(b => b.toggleSwitch!.isOn));

        buttons[2].ToggleAttribute();
        screen.Frames(1);
        Assert.Equal([false, false, true], buttons.Select(b => b.toggleSwitch!.isOn));

        buttons[2].ToggleAttribute();
        screen.Frames(1);
        Assert.Null(manager.ActiveAttribute);
        Assert.All(buttons, b => Assert.False(b.toggleSwitch!.isOn));
    }

    [Fact]
    public void TheHeightButtonShowsBesideTheColouringAttributeAndBesideOneThatGivesHeights()
    {
        manager.attributeKeys = ["depth", "name", "year"];
        // The height choice is stored per dataset, under a key that ends in the dataset's id, so a
        // dataset must be active for the setting below to count.
        manager.activeDatasets["pipes"] = new Dataset { id = "pipes" };
        drawers.AttributeList.AttributeKeysUpdated(manager.attributeKeys);
        screen.Frames(1);
        var rows = drawers.AttributeList.SceneObject.GetComponentsInChildren<HeightAttributeButton>().ToArray();
        // What each row's button reads, or "" while it is hidden.
        string[] shown() => [.. rows.Select(r => r.button!.ActiveSelf ? r.label!.Text : "")];
        Assert.Equal(["", "", ""], shown());

        // Colouring by "depth" offers the use button on that row alone.
        manager.ToggleAttribute("depth");
        screen.Frames(1);
        Assert.Equal([HeightAttributeButton.UseText, "", ""], shown());

        // With "year" stored as the height attribute, its row offers to clear it, while "depth"
        // keeps its button for being the colouring attribute.
        screen.Game.Settings.SetString(DatasetManager.HeightAttributeKey + "pipes", "year");
        screen.Frames(1);
        Assert.Equal([HeightAttributeButton.UseText, "", HeightAttributeButton.ClearText], shown());
    }

    [Fact]
    public void ADatasetButtonWithoutAManagerStaysBusy()
    {
        // The dataset button finds its manager through the object's name. The rename must precede
        // the press, because the press creates the button.
        manager.SceneObject.Name = "Elsewhere";
        press(2);
        screen.Frames(2);
        var button = datasetButtons(2)[0];
        Assert.Null(button.datasetManager);
        Assert.False(button.toggleSwitch!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Name "A" gives project id "a" with datasets "A1" ("A one") and "A2" ("A two"). No names give
    /// an empty project list.
    /// </summary>
    private static UserInfo collection(params string[] names) => new()
    {
        projects = [.. names.Select(n => new Project
        {
            id = n.ToLowerInvariant(),
            name = n,
            datasets = [new DatasetMetadata { id = n + "1", name = n + " one" }, new DatasetMetadata { id = n + "2", name = n + " two" }],
        })],
    };

    private SceneObject container(int project) => projectPanel.GetChild(2 * project + 1).SceneObject;

    /// <summary>
    /// Calls the toggle directly, without pointer events, so no click lock comes into play.
    /// </summary>
    private void press(int project) => projectPanel.GetChild(2 * project).SceneObject.GetComponent<ProjectToggleButton>()!.ToggleProject();

    private DatasetToggleButton[] datasetButtons(int project) =>
        [.. container(project).GetComponentsInChildren<DatasetToggleButton>(includeInactive: true)];
}
