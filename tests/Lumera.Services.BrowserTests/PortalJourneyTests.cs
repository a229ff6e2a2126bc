using System.Text.RegularExpressions;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Lumera.Services.BrowserTests;

/// <summary>The portal in Debian's chromium: sign in, create a project, upload, share, revoke and remove, as a person would.</summary>
public sealed class PortalJourneyTests : IAsyncLifetime
{
    private PortalWorld world = null!;
    private IPlaywright playwright = null!;
    private IBrowser browser = null!;

    public async Task InitializeAsync()
    {
        if (Tools.Unavailable is not null)
        {
            return;
        }
        world = await PortalWorld.StartAsync();
        playwright = await Playwright.CreateAsync();
        // As root a sandbox cannot be set up; the pages are our own.
        browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = Tools.Chromium, Headless = true, Args = ["--no-sandbox", "--disable-dev-shm-usage"] });
    }

    public async Task DisposeAsync()
    {
        if (Tools.Unavailable is not null)
        {
            return;
        }
        await browser.DisposeAsync();
        playwright.Dispose();
        await world.DisposeAsync();
    }

    [BrowserFact]
    public async Task AnOwnerUploadsSharesRevokesAndRemovesAndTheFriendSeesWhatIsShared()
    {
        var owner = await signInAsync(world.OwnerEmail);
        await shotAsync(owner, "1-projects-empty");
        await Expect(owner.GetByText("You do not belong to any project yet")).ToBeVisibleAsync();

        await owner.GetByLabel("Name").FillAsync("Trees 2027");
        await owner.GetByRole(AriaRole.Button, new() { Name = "Create project" }).ClickAsync();
        await Expect(owner.GetByRole(AriaRole.Heading, new() { Name = "Trees 2027" })).ToBeVisibleAsync();

        await uploadAsync(owner, "Street trees", world.GeoPackage);
        await uploadAsync(owner, "Footpaths", world.ZippedShapefile);
        await Expect(owner.GetByText("pending").First).ToBeVisibleAsync();
        await shotAsync(owner, "2-project-pending");
        await world.ConversionsDone();
        await owner.ReloadAsync();
        await Expect(row(owner, "Street trees")).ToContainTextAsync("25");
        await Expect(row(owner, "Street trees")).ToContainTextAsync("ready");
        await Expect(row(owner, "Footpaths")).ToContainTextAsync("3");
        await Expect(row(owner, "Footpaths")).ToContainTextAsync("ready");

        await owner.GetByLabel("E-mail").FillAsync(world.FriendEmail);
        await owner.GetByLabel("Role").SelectOptionAsync("viewer");
        await owner.GetByRole(AriaRole.Button, new() { Name = "Share" }).ClickAsync();
        await Expect(row(owner, world.FriendEmail)).ToContainTextAsync("viewer");
        await shotAsync(owner, "3-project-shared");

        var friend = await signInAsync(world.FriendEmail);
        await Expect(row(friend, "Trees 2027")).ToContainTextAsync("viewer");
        await Expect(row(friend, "Trees 2027")).ToContainTextAsync("2");
        await shotAsync(friend, "4-friend-projects");
        await friend.GetByRole(AriaRole.Link, new() { Name = "Trees 2027" }).ClickAsync();
        await Expect(row(friend, "Street trees")).ToContainTextAsync("ready");
        await Expect(friend.GetByRole(AriaRole.Button, new() { Name = "Upload" })).ToHaveCountAsync(0);
        await shotAsync(friend, "5-friend-project");

        await row(owner, world.FriendEmail).GetByRole(AriaRole.Button, new() { Name = "Revoke" }).ClickAsync();
        await Expect(row(owner, world.FriendEmail)).ToHaveCountAsync(0);
        await friend.GotoAsync(world.PortalBaseUrl + "/projects");
        await Expect(friend.GetByText("You do not belong to any project yet")).ToBeVisibleAsync();

        await row(owner, "Footpaths").GetByRole(AriaRole.Button, new() { Name = "Remove" }).ClickAsync();
        await Expect(row(owner, "Footpaths")).ToHaveCountAsync(0);
        await owner.GetByRole(AriaRole.Button, new() { Name = "Remove project" }).ClickAsync();
        await Expect(owner).ToHaveURLAsync(new Regex("/portal/projects$"));
        await Expect(owner.GetByText("You do not belong to any project yet")).ToBeVisibleAsync();
        await owner.GetByRole(AriaRole.Link, new() { Name = "Account" }).ClickAsync();
        await Expect(owner.GetByRole(AriaRole.Heading, new() { Name = "Account" })).ToBeVisibleAsync();
        await shotAsync(owner, "6-account");
        await owner.GetByRole(AriaRole.Link, new() { Name = "Help" }).ClickAsync();
        await Expect(owner.GetByText("Refresh in the projects drawer")).ToBeVisibleAsync();
        await shotAsync(owner, "9-help");
        await owner.GetByRole(AriaRole.Link, new() { Name = "Privacy policy" }).ClickAsync();
        await Expect(owner.GetByRole(AriaRole.Heading, new() { Name = "Privacy policy" })).ToBeVisibleAsync();
        await shotAsync(owner, "10-privacy-policy");
        await owner.GetByRole(AriaRole.Button, new() { Name = "Sign out" }).ClickAsync();
        await Expect(owner).ToHaveURLAsync(new Regex("/portal/sign-in$"));
        await owner.GotoAsync(world.PortalBaseUrl + "/projects");
        await Expect(owner).ToHaveURLAsync(new Regex("/portal/sign-in$"));
    }

    [BrowserFact]
    public async Task AMalformedFileShowsWhyItFailedAndAWrongPasswordSaysSo()
    {
        var page = await browser.NewPageAsync();
        await page.GotoAsync(world.PortalBaseUrl + "/sign-in");
        await page.GetByLabel("E-mail").FillAsync(world.OwnerEmail);
        await page.GetByLabel("Password").FillAsync("not the password");
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Alert)).ToHaveTextAsync("The e-mail address or the password is wrong.");
        await shotAsync(page, "7-sign-in-refused");

        var owner = await signInAsync(world.OwnerEmail);
        await owner.GetByLabel("Name").FillAsync("Broken files");
        await owner.GetByRole(AriaRole.Button, new() { Name = "Create project" }).ClickAsync();
        var broken = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.geojson");
        await File.WriteAllTextAsync(broken, "{\"type\": \"FeatureCollection\", \"features\": [");
        try
        {
            await uploadAsync(owner, "Broken", broken);
        }
        finally
        {
            File.Delete(broken);
        }
        await world.ConversionsDone();
        await owner.ReloadAsync();

        await Expect(row(owner, "Broken")).ToContainTextAsync("failed");
        await Expect(row(owner, "Broken").Locator(".reason")).ToContainTextAsync(".geojson");
        await shotAsync(owner, "8-project-failed");
    }

    private async Task<IPage> signInAsync(string email)
    {
        // A context of its own: each person has their own cookies.
        var context = await browser.NewContextAsync();
        var page = await context.NewPageAsync();
        await page.GotoAsync(world.PortalBaseUrl + "/sign-in");
        await page.GetByLabel("E-mail").FillAsync(email);
        await page.GetByLabel("Password").FillAsync(PortalWorld.Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        await Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Your projects" })).ToBeVisibleAsync();
        return page;
    }

    private static async Task uploadAsync(IPage page, string name, string file)
    {
        var form = page.Locator("form.stack");
        await form.GetByLabel("Name").FillAsync(name);
        await form.GetByLabel("File").SetInputFilesAsync(file);
        await form.GetByRole(AriaRole.Button, new() { Name = "Upload" }).ClickAsync();
        await Expect(row(page, name)).ToBeVisibleAsync();
    }

    private static ILocator row(IPage page, string text) => page.Locator("tbody tr", new() { HasText = text });

    private static Task shotAsync(IPage page, string name) =>
        page.ScreenshotAsync(new() { Path = Path.Combine(PortalWorld.ScreenshotFolder, name + ".png"), FullPage = true });
}
