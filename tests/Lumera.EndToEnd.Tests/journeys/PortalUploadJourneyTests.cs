using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text.RegularExpressions;
using Lumera.Services;
using Lumera.Services.Projects;
using Microsoft.Extensions.DependencyInjection;

namespace Lumera.EndToEnd.Tests;

/// <summary>A dataset uploaded through the portal while the app runs shows in the projects drawer after a Refresh and switches on, without a restart.</summary>
public sealed partial class PortalUploadJourneyTests
{
    // The demo's three projects come first; the one made here is the fourth.
    private const int uploads = 3;

    [Fact]
    public async Task ADatasetUploadedInThePortalIsSwitchedOnInTheRunningAppAfterARefresh()
    {
        var folder = Path.Combine(Path.GetTempPath(), "lumera-e2e", Guid.NewGuid().ToString("N"));
        await using var services = await Journey.StartServicesAsync(folder);
        using var portal = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(services.WebPortalBaseUrl + "/") };
        var csrf = await signInAsync(portal);
        using var created = await portal.PostAsync("projects", new FormUrlEncodedContent([new("csrf", csrf), new("name", "Portal uploads")]));
        var project = created.Headers.Location!.OriginalString;

        var script = Journey.SignIn()
            + Journey.Click(200, Journey.ProjectsButton)
            + Journey.Click(700, Journey.RefreshButton)
            + Journey.Click(760, Journey.ProjectRow(uploads))
            + Journey.Click(820, Journey.DatasetRow(uploads, 0));
        var app = Task.Run(() => Journey.Run(folder, 1000, script, Journey.AddressSwitches(services)));
        // Uploaded once the app has read its project list, so only the Refresh can bring the dataset.
        await untilLoggedAsync(Path.Combine(folder, "data", "lumera.log"), "User Projects: [", app);
        var form = new MultipartFormDataContent { { new StringContent(csrf), "csrf" }, { new StringContent("Benches"), "name" }, { new ByteArrayContent(benches()), "file", "benches.geojson" } };
        using var uploaded = await portal.PostAsync(project.TrimStart('/')[("portal/".Length)..] + "/datasets", form);
        await services.Services.GetRequiredService<DatasetConversions>().WhenIdle();
        using var run = await app;
        var log = run.Log;

        Assert.Equal(HttpStatusCode.Redirect, uploaded.StatusCode);
        var lists = projectLists().Matches(log).Select(m => m.Value).ToList();
        Assert.DoesNotContain("Benches", lists[0]);
        Assert.Contains("Benches", lists[^1]);
        Assert.Contains("toggle project = Portal uploads, dataset = Benches", log);
        Assert.DoesNotContain("Could not load user dataset", log);
        // The dataset's switch in the drawer, on: the accent blue at the row's right end.
        var row = Journey.DatasetRow(uploads, 0);
        var on = Journey.Count(run.LoadScreenshot(), new Vector2(SelectionPanels.DrawerWidth - 70, row.Y - 10), new Vector2(60, 20), p => p.B > 200 && p.G > 130 && p.R < 60);
        Assert.True(on > 150, $"only {on} pixels of a switched-on switch");
    }

    /// <summary>Twenty benches in a row some 40 m north of the demo place, in front of the viewer.</summary>
    private static byte[] benches() => System.Text.Encoding.UTF8.GetBytes(
        "{\"type\": \"FeatureCollection\", \"features\": ["
        + string.Join(",", Enumerable.Range(0, 20).Select(i => string.Create(CultureInfo.InvariantCulture,
            $"{{\"type\": \"Feature\", \"properties\": {{\"name\": \"Bench {i}\", \"seats\": {2 + (i % 4)}}}, \"geometry\": {{\"type\": \"Point\", \"coordinates\": [{8.5412 + (i * 0.00005):0.00000}, 47.3773]}}}}")))
        + "]}");

    private static async Task<string> signInAsync(HttpClient portal)
    {
        using var form = await portal.GetAsync("sign-in");
        var csrf = csrfField().Match(await form.Content.ReadAsStringAsync()).Groups[1].Value;
        using var signedIn = await portal.PostAsync("sign-in", new FormUrlEncodedContent([new("csrf", csrf), new("email", "demo@lumera.local"), new("password", "lumera-demo")]));
        Assert.Equal(HttpStatusCode.Redirect, signedIn.StatusCode);
        using var projects = await portal.GetAsync("projects");
        return csrfField().Match(await projects.Content.ReadAsStringAsync()).Groups[1].Value;
    }

    /// <summary>Waits for the running program to write <paramref name="line"/> to its log; the program's own end stops the wait.</summary>
    private static async Task untilLoggedAsync(string logPath, string line, Task running)
    {
        while (!running.IsCompleted)
        {
            if (File.Exists(logPath))
            {
                using var reader = new StreamReader(new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if ((await reader.ReadToEndAsync()).Contains(line, StringComparison.Ordinal))
                {
                    return;
                }
            }
            await Task.Delay(50);
        }
        Assert.Fail($"The program ended before it logged \"{line}\".");
    }

    [GeneratedRegex("User Projects: \\[.*")]
    private static partial Regex projectLists();

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex csrfField();
}
