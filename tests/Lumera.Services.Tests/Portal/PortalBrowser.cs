using System.Net;
using System.Text.RegularExpressions;

namespace Lumera.Services.Tests.Portal;

/// <summary>A browser's part in the portal: keeps cookies, follows no redirect, reads the forms' CSRF tokens.</summary>
internal sealed partial class PortalBrowser : IDisposable
{
    private readonly HttpClient http;

    public PortalBrowser(ServiceFixture services)
    {
        http = new HttpClient(new HttpClientHandler { CookieContainer = Cookies, AllowAutoRedirect = false }) { BaseAddress = services.Http.BaseAddress };
    }

    public CookieContainer Cookies { get; } = new();

    public async Task<Page> GetAsync(string path) => await Page.ReadAsync(await http.GetAsync(path));

    public async Task<Page> PostAsync(string path, params (string Name, string Value)[] fields) =>
        await Page.ReadAsync(await http.PostAsync(path, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)))));

    public async Task<Page> PostAsync(string path, HttpContent content) => await Page.ReadAsync(await http.PostAsync(path, content));

    /// <summary>Signs in through the sign-in form, as a person would.</summary>
    public async Task<Page> SignInAsync(string email, string password)
    {
        var form = await GetAsync("portal/sign-in");
        return await PostAsync("portal/sign-in", ("csrf", form.Csrf), ("email", email), ("password", password));
    }

    public void Dispose() => http.Dispose();

    /// <summary>One answer: its status, where it redirects, its cookies as set, its HTML and the CSRF token of its first form.</summary>
    public sealed record Page(HttpStatusCode Status, string? Location, IReadOnlyList<string> SetCookies, HttpResponseMessage Response, string Html)
    {
        public string Csrf => csrfField().Match(Html) is { Success: true } match ? match.Groups[1].Value : "";

        public static async Task<Page> ReadAsync(HttpResponseMessage response)
        {
            using (response)
            {
                return new Page(
                    response.StatusCode,
                    response.Headers.Location?.OriginalString,
                    response.Headers.TryGetValues("Set-Cookie", out var cookies) ? [.. cookies] : [],
                    response,
                    await response.Content.ReadAsStringAsync());
            }
        }
    }

    [GeneratedRegex("name=\"csrf\" value=\"([^\"]+)\"")]
    private static partial Regex csrfField();
}
