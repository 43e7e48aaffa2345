using System.Net;
using System.Text.RegularExpressions;

namespace Kavarix.Server.Tests.Social;

/// <summary>A person at the sandbox sign-in page, played by an HTTP client with cookies (the page's anti-forgery needs them).</summary>
public sealed partial class SandboxSignInPage : IDisposable
{
    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer() });

    /// <summary>Opens the page and submits it; answers where the page sends the browser back to (not followed).</summary>
    public async Task<Uri> SubmitAsync(Uri authorize, string name = "Priya", int picture = 3, string action = "allow", IDictionary<string, string>? extra = null)
    {
        var fields = await OpenAsync(authorize);
        fields["name"] = name;
        fields["picture"] = picture.ToString();
        fields["action"] = action;
        foreach (var (key, value) in extra ?? new Dictionary<string, string>())
        {
            fields[key] = value;
        }

        using var response = await _browser.PostAsync(new Uri(authorize.GetLeftPart(UriPartial.Path)), new FormUrlEncodedContent(fields));
        Assert.Equal(HttpStatusCode.Redirect, response.StatusCode);
        return response.Headers.Location!;
    }

    /// <summary>Posts the page's form with the given fields, as the browser would; the answer is not followed.</summary>
    public Task<HttpResponseMessage> PostFormAsync(Uri authorize, IDictionary<string, string> fields) =>
        _browser.PostAsync(new Uri(authorize.GetLeftPart(UriPartial.Path)), new FormUrlEncodedContent(fields));

    /// <summary>The page's hidden fields, decoded.</summary>
    public async Task<Dictionary<string, string>> OpenAsync(Uri authorize)
    {
        var html = await _browser.GetStringAsync(authorize);
        return HiddenField().Matches(html).ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));
    }

    /// <summary>Follows the return to the game's loopback listener, as the browser would.</summary>
    public async Task ReturnAsync(Uri location)
    {
        using var response = await _browser.GetAsync(location);
        response.EnsureSuccessStatusCode();
    }

    public void Dispose() => _browser.Dispose();

    [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")]
    private static partial Regex HiddenField();
}
