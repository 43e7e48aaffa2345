using System.Net;
using System.Text.RegularExpressions;

namespace Kavarix.Server.Tests.Dashboard;

/// <summary>A browser-like HTTP client of the dashboard: keeps cookies, follows no redirects, sends forms with the page's token.</summary>
public sealed partial class DashboardClient : IDisposable
{
    private readonly HttpClient _http;

    /// <param name="sourceAddress">A loopback address to connect from (see <see cref="LoopbackSource"/>), for tests of limits per client address.</param>
    public DashboardClient(DashboardServer server, CookieContainer? cookies = null, string? sourceAddress = null)
    {
        Cookies = cookies ?? new CookieContainer();
        var handler = sourceAddress is null ? new SocketsHttpHandler() : LoopbackSource.Handler(sourceAddress);
        handler.CookieContainer = Cookies;
        handler.AllowAutoRedirect = false;
        _http = new HttpClient(handler) { BaseAddress = server.BaseAddress };
    }

    public CookieContainer Cookies { get; }

    public async Task<Page> GetAsync(string path)
    {
        using var response = await _http.GetAsync(path);
        return await Page.ReadAsync(response);
    }

    /// <summary>Posts a form with the anti-forgery token of the page at <paramref name="formPage"/> (none when null).</summary>
    public async Task<Page> PostAsync(string path, IEnumerable<KeyValuePair<string, string>> fields, string? formPage)
    {
        var all = fields.ToList();
        if (formPage is not null)
        {
            var token = TokenPattern().Match((await GetAsync(formPage)).Body);
            Assert.True(token.Success, $"No anti-forgery token on {formPage}");
            all.Add(new(token.Groups[1].Value, WebUtility.HtmlDecode(token.Groups[2].Value)));
        }

        using var response = await _http.PostAsync(path, new FormUrlEncodedContent(all));
        return await Page.ReadAsync(response);
    }

    /// <summary>Posts a JSON body with the anti-forgery token of <paramref name="formPage"/> in the header, as a script would.</summary>
    public async Task<Page> PostJsonAsync(string path, string json, string formPage)
    {
        var token = TokenPattern().Match((await GetAsync(formPage)).Body);
        Assert.True(token.Success, $"No anti-forgery token on {formPage}");
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(json, System.Text.Encoding.UTF8, "application/json") };
        request.Headers.Add("RequestVerificationToken", WebUtility.HtmlDecode(token.Groups[2].Value));
        using var response = await _http.SendAsync(request);
        return await Page.ReadAsync(response);
    }

    public Task<Page> SignInAsync(string user = DashboardServer.User, string password = DashboardServer.Password) =>
        PostAsync("dashboard/login", [new("user", user), new("password", password)], "dashboard/login");

    public void Dispose() => _http.Dispose();

    [GeneratedRegex("<input type=\"hidden\" name=\"(__RequestVerificationToken)\" value=\"([^\"]+)\">")]
    private static partial Regex TokenPattern();

    public sealed record Page(HttpStatusCode Status, string Body, string? Location, IReadOnlyList<string> SetCookies)
    {
        public static async Task<Page> ReadAsync(HttpResponseMessage response) => new(
            response.StatusCode,
            await response.Content.ReadAsStringAsync(),
            response.Headers.Location?.ToString(),
            response.Headers.TryGetValues("Set-Cookie", out var cookies) ? [.. cookies] : []);
    }
}
