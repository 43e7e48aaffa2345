using System.Collections;
using System.Text;
using Kavarix.Engine;
using Kavarix.Engine.Net;
using Kavarix.Engine.Objects;
using Kavarix.Game.Core;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Backend;

/// <summary>
/// Requests to the operator web backend: a GET of the base address, the endpoint and a query whose values
/// are percent-encoded, carrying the player's session token. A routine waits for the answer on the main
/// loop and hands it to the caller. Request addresses are never logged with their query, which may carry
/// a password.
/// </summary>
public static class OperatorRequests
{
    /// <summary>The full address: <see cref="StaticStrings.baseURL"/>, the endpoint and "?name=value&amp;..." when there are parameters.</summary>
    public static string Address(string endpoint, params IReadOnlyList<(string Name, string? Value)> query)
    {
        var address = new StringBuilder(StaticStrings.baseURL).Append(endpoint);
        for (var i = 0; i < query.Count; i++)
        {
            address.Append(i == 0 ? '?' : '&')
                .Append(Uri.EscapeDataString(query[i].Name))
                .Append('=')
                .Append(Uri.EscapeDataString(query[i].Value ?? ""));
        }

        return address.ToString();
    }

    /// <summary>
    /// Starts the request and a routine (owned by <paramref name="owner"/> when given) that hands the answer
    /// to <paramref name="onAnswer"/> on the main loop once it has arrived.
    /// </summary>
    public static HttpRequest Send(GameLoop loop, string endpoint, IReadOnlyList<(string Name, string? Value)> query, Action<OperatorAnswer> onAnswer, Behaviour? owner = null)
    {
        loop.Log.LogDebug("Operator request {Endpoint}", endpoint);
        var request = loop.Http.Get(Address(endpoint, query));
        loop.Routines.Start(AwaitAnswer(request, onAnswer), owner);
        return request;
    }

    /// <summary>A request whose answer is only logged: "WWW Failed!: " or "WWW Result!: " followed by the body.</summary>
    public static HttpRequest SendLogged(GameLoop loop, string endpoint, IReadOnlyList<(string Name, string? Value)> query, Behaviour? owner = null) =>
        Send(loop, endpoint, query, answer => LogAnswer(loop.Log, answer), owner);

    public static void LogAnswer(ILogger log, OperatorAnswer answer)
    {
        if (answer.Failed)
        {
            log.LogInformation("WWW Failed!: {Body}", answer.Body);
        }
        else
        {
            log.LogInformation("WWW Result!: {Body}", answer.Body);
        }
    }

    /// <summary>
    /// Sends the logged-in player's session token (read at each request, so a new login takes effect at
    /// once) as "Authorization: Bearer" with every request to the operator backend, and only there:
    /// picture hosts never see it. The loop's session does this when it is attached.
    /// </summary>
    public static void AttachSessionToken(HttpService http, Func<string?> sessionToken) =>
        http.HeadersFor = uri => sessionToken() is { Length: > 0 } token && IsOperatorAddress(uri)
            ? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Authorization"] = "Bearer " + token }
            : null;

    private static bool IsOperatorAddress(Uri uri) =>
        Uri.TryCreate(StaticStrings.baseURL, UriKind.Absolute, out var operatorBase)
            && Uri.Compare(uri, operatorBase, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0
            && uri.AbsolutePath.StartsWith(operatorBase.AbsolutePath, StringComparison.Ordinal);

    private static IEnumerator AwaitAnswer(HttpRequest request, Action<OperatorAnswer> onAnswer)
    {
        yield return request;
        onAnswer(new OperatorAnswer(request.Error is not null, request.Text, request.Error, request.StatusCode));
    }
}
