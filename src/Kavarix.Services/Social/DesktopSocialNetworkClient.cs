/*
 * Signs a player in through the browser and then talks to the network's graph over HTTP.
 * SignInAsync starts a loopback listener, opens the authorize page, waits for the return, checks
 * its state and hands the code to ExchangeAsync, which trades it for an access token. The caller
 * keeps that token and passes it to GraphRequestAsync or SendAppRequestAsync, as no sign-in state
 * is stored here. The HTTP methods turn cancellation, timeouts, connection errors and unreadable
 * JSON into BackendResult failures with fixed codes.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Services.Social;

/// <summary>
/// <see cref="ISocialNetworkClient"/> for a desktop program: the sign-in page opens in the system browser (through
/// the delegate the caller passes), the browser comes back to a loopback listener of this program, and the code is
/// exchanged with its PKCE verifier. The state of every return is checked before its code is used.
/// </summary>
public sealed class DesktopSocialNetworkClient : ISocialNetworkClient
{
    /// <summary>
    /// Applies when the object initializer leaves SignInTimeout unset.
    /// </summary>
    public static readonly TimeSpan DefaultSignInTimeout = TimeSpan.FromMinutes(5);

    private readonly HttpClient _http;
    private readonly SocialNetworkEndpoints _endpoints;
    private readonly Action<Uri> _openBrowser;
    private readonly ILogger _logger;

    /// <param name="http">Client for the token and graph requests.</param>
    /// <param name="openBrowser">Opens an address in the player's browser; it must not wait for the page.</param>
    public DesktopSocialNetworkClient(HttpClient http, SocialNetworkEndpoints endpoints, Action<Uri> openBrowser, ILogger<DesktopSocialNetworkClient>? logger = null)
    {
        _http = http;
        _endpoints = endpoints;
        _openBrowser = openBrowser;
        // The cast gives both sides of ?? the common type ILogger;
        // ILogger<DesktopSocialNetworkClient> and NullLogger do not convert to each other.
        _logger = (ILogger?)logger ?? NullLogger.Instance;
    }

    /// <summary>How long the player has to finish the page.</summary>
    public TimeSpan SignInTimeout { get; init; } = DefaultSignInTimeout;

    /// <summary>
    /// Every sign-in gets its own listener, verifier and state, so nothing carries over from an
    /// earlier attempt.
    /// </summary>
    public async Task<BackendResult<string>> SignInAsync(IReadOnlyList<string> permissions, CancellationToken cancellationToken = default)
    {
        // The listener must start first because its port is part of the redirect address sent
        // below. It stays open until the method returns.
        using var listener = LoopbackRedirectListener.Start();
        // Only the verifier's hash goes through the browser. The verifier itself is sent later
        // with the code, which ties the exchange to this program.
        var verifier = Pkce.NewVerifier();
        var state = Pkce.NewState();
        var address = WithQuery(_endpoints.Authorize, new Dictionary<string, string>
        {
            ["response_type"] = "code",
            ["client_id"] = _endpoints.ClientId,
            ["redirect_uri"] = listener.RedirectUri,
            ["state"] = state,
            ["code_challenge"] = Pkce.Challenge(verifier),
            ["code_challenge_method"] = "S256",
            ["scope"] = string.Join(",", permissions),
        });

        // Links the caller's token with the time limit, so either one ends the wait for the
        // browser.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        deadline.CancelAfter(SignInTimeout);
        // The wait begins before the browser opens, so a quick return already has a reader and the
        // failure path below has a task to finish.
        var waiting = listener.WaitAsync(deadline.Token);
        try
        {
            _logger.LogInformation("Social sign-in opened in the browser");
            _openBrowser(address);
        }
        catch (Exception e)
        {
            // Logs only the exception's type, since its message could contain the address with the
            // state.
            _logger.LogInformation("Social sign-in could not open the browser: {Error}", e.GetType().Name);
            await deadline.CancelAsync();
            // Lets the cancelled wait finish before the listener is disposed. The empty
            // continuation completes however the wait ended, so its cancellation is not thrown
            // here.
            await waiting.ContinueWith(_ => { }, TaskScheduler.Default);
            return BackendResult<string>.Failure("browser", "The browser could not be opened.");
        }

        LoopbackRedirect redirect;
        try
        {
            redirect = await waiting;
        }
        catch (OperationCanceledException)
        {
            // The linked token hides which side fired, so the caller's own token is asked. If both
            // fired, the answer is "cancelled".
            var code = cancellationToken.IsCancellationRequested ? "cancelled" : "timeout";
            _logger.LogInformation("Social sign-in ended without an answer: {Code}", code);
            return BackendResult<string>.Failure(code, code == "cancelled" ? "The sign-in was cancelled." : "The sign-in was not finished in time.");
        }
        catch (HttpListenerException e)
        {
            return BackendResult<string>.Failure("network", e.Message);
        }

        // Checked before the code and the error, so even a declined sign-in is reported as a
        // mismatch when its state is missing or different.
        if (redirect.State != state)
        {
            _logger.LogWarning("Social sign-in refused a return whose state is not this sign-in's");
            return BackendResult<string>.Failure("state_mismatch", "The sign-in answer does not belong to this sign-in.");
        }

        // A missing and an empty code both count as declined. The page's own error becomes the
        // failure code; without one it is "access_denied".
        if (redirect.Code is not { Length: > 0 })
        {
            var error = string.IsNullOrEmpty(redirect.Error) ? "access_denied" : redirect.Error;
            _logger.LogInformation("Social sign-in declined: {Code}", error);
            return BackendResult<string>.Failure(error, "The sign-in was not completed.");
        }

        // Passes the caller's token and not the deadline, so SignInTimeout covers the browser part
        // alone. The redirect address must equal the one sent to the authorize page, as OAuth
        // requires.
        return await ExchangeAsync(redirect.Code, listener.RedirectUri, verifier, cancellationToken);
    }

    public async Task<BackendResult<JsonElement>> GraphRequestAsync(string accessToken, string query, CancellationToken cancellationToken = default)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_endpoints.Graph, query.TrimStart('/')));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        try
        {
            using var response = await _http.SendAsync(request, cancellationToken);
            // Parsed before the status is checked, because a refusal's message is read from the
            // body too. A body that is not JSON therefore gives "bad_answer" whatever the status.
            using var body = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancellationToken), cancellationToken: cancellationToken);
            if (!response.IsSuccessStatusCode)
            {
                // 401 gets its own code so callers can tell a rejected token from other refusals;
                // a 404 becomes "http_404".
                var code = response.StatusCode == HttpStatusCode.Unauthorized ? "invalid_token" : $"http_{(int)response.StatusCode}";
                _logger.LogInformation("Graph request failed: {Code}", code);
                return BackendResult<JsonElement>.Failure(code, GraphErrorMessage(body.RootElement));
            }

            // The clone outlives the document, which is disposed on return and would make its
            // elements unusable.
            return BackendResult<JsonElement>.Success(body.RootElement.Clone());
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return BackendResult<JsonElement>.Failure("cancelled", "The request was cancelled.");
        }
        catch (OperationCanceledException)
        {
            // Reached when the caller's token was not cancelled, which leaves the HttpClient's own
            // timeout.
            return BackendResult<JsonElement>.Failure("timeout", "The social network did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            return BackendResult<JsonElement>.Failure("network", e.Message);
        }
        catch (JsonException)
        {
            return BackendResult<JsonElement>.Failure("bad_answer", "The social network's answer is not JSON.");
        }
    }

    /// <summary>Posts the request; the desktop shows no dialog of the network's own, so a request is never cancelled.</summary>
    public async Task<BackendResult<AppRequestResult>> SendAppRequestAsync(string accessToken, string message, IReadOnlyList<string> recipients, CancellationToken cancellationToken = default)
    {
        // Recipients travel as one comma-separated field: "1" and "2" are sent as to=1%2C2 after
        // form encoding.
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_endpoints.Graph, "me/apprequests"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["message"] = message, ["to"] = string.Join(",", recipients) }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", accessToken);
        try
        {
            using var response = await _http.SendAsync(request, cancellationToken);
            // Read as text, not as a stream, because the result also returns the answer unparsed
            // in RawResult.
            var raw = await response.Content.ReadAsStringAsync(cancellationToken);
            using var body = JsonDocument.Parse(raw);
            var root = body.RootElement;
            if (!response.IsSuccessStatusCode)
            {
                var code = response.StatusCode == HttpStatusCode.Unauthorized ? "invalid_token" : $"http_{(int)response.StatusCode}";
                _logger.LogInformation("App request failed: {Code}", code);
                return BackendResult<AppRequestResult>.Failure(code, GraphErrorMessage(root));
            }

            // An answer without a string "request" still counts as a success, with an empty id.
            var id = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("request", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString()! : "";
            // Keeps the strings and skips other elements: ["1", 2, "3"] gives "1" and "3".
            // Anything but an array gives an empty list.
            var to = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("to", out var t) && t.ValueKind == JsonValueKind.Array
                ? t.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToList()
                : [];
            return BackendResult<AppRequestResult>.Success(new AppRequestResult(id, to, false, raw));
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return BackendResult<AppRequestResult>.Failure("cancelled", "The request was cancelled.");
        }
        catch (OperationCanceledException)
        {
            return BackendResult<AppRequestResult>.Failure("timeout", "The social network did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            return BackendResult<AppRequestResult>.Failure("network", e.Message);
        }
        catch (JsonException)
        {
            return BackendResult<AppRequestResult>.Failure("bad_answer", "The social network's answer is not JSON.");
        }
    }

    /// <summary>
    /// Trades the one-time code for the access token. Success needs both a success status and a
    /// non-empty string "access_token".
    /// </summary>
    private async Task<BackendResult<string>> ExchangeAsync(string code, string redirectUri, string verifier, CancellationToken cancellationToken)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = code,
            ["redirect_uri"] = redirectUri,
            ["client_id"] = _endpoints.ClientId,
            ["code_verifier"] = verifier,
        });
        try
        {
            using var response = await _http.PostAsync(_endpoints.Token, form, cancellationToken);
            using var body = await JsonDocument.ParseAsync(await response.Content.ReadAsStreamAsync(cancellationToken), cancellationToken: cancellationToken);
            var root = body.RootElement;
            if (response.IsSuccessStatusCode && root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("access_token", out var token) && token.ValueKind == JsonValueKind.String && token.GetString() is { Length: > 0 } accessToken)
            {
                _logger.LogInformation("Social sign-in finished");
                return BackendResult<string>.Success(accessToken);
            }

            // Also reached by a success status without a usable token, which gives "http_200" if
            // there is no string "error". A 400 with "error": "invalid_grant" gives
            // "invalid_grant".
            var error = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String
                ? e.GetString()!
                : $"http_{(int)response.StatusCode}";
            _logger.LogInformation("Social sign-in code exchange refused: {Code}", error);
            return BackendResult<string>.Failure(error, "The social network refused the sign-in.");
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return BackendResult<string>.Failure("cancelled", "The sign-in was cancelled.");
        }
        catch (OperationCanceledException)
        {
            return BackendResult<string>.Failure("timeout", "The social network did not answer in time.");
        }
        catch (HttpRequestException e)
        {
            return BackendResult<string>.Failure("network", e.Message);
        }
        catch (JsonException)
        {
            return BackendResult<string>.Failure("bad_answer", "The social network's answer is not JSON.");
        }
    }

    /// <summary>
    /// Escapes names and values, so the comma in a scope becomes %2C and the redirect address stays
    /// one value. The address must not have a query already, since "?" is always added.
    /// </summary>
    private static Uri WithQuery(Uri address, Dictionary<string, string> query) =>
        new(address + "?" + string.Join("&", query.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value))));

    /// <summary>
    /// Reads "error" → "message", checking each level's kind because access to a property of a
    /// non-object throws. Any other shape gives the general sentence.
    /// </summary>
    private static string GraphErrorMessage(JsonElement body) =>
        body.ValueKind == JsonValueKind.Object && body.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object
        && error.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
            ? message.GetString()!
            : "The social network refused the request.";
}
