/*
 * Creates guest accounts and edits their friends lists over the server's HTTP API. NewPlayerAsync
 * returns the player id that AddAsync and RemoveAsync take, and those two send their request as
 * that player through a client built by As. Each request throws on a failure status, so a broken
 * setup stops the test where it happens.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Tests.Realtime;

/// <summary>Guest accounts and their friends lists, made through the backend the way the game makes them.</summary>
public static class Friends
{
    /// <summary>
    /// The custom id is a new GUID on each call, so no two calls share an account.
    /// </summary>
    public static async Task<string> NewPlayerAsync(ServerHost server)
    {
        using var http = new HttpClient { BaseAddress = server.Address };
        using var response = await http.PostAsJsonAsync("api/auth/custom-id", new { customId = Guid.NewGuid().ToString(), createAccount = true });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<LoginResponse>(BackendJson.Options))!.PlayerId;
    }

    /// <summary>Puts the friend on the player's one-sided friends list.</summary>
    public static async Task AddAsync(ServerHost server, string player, string friend)
    {
        using var http = As(server, player);
        using var response = await http.PostAsJsonAsync("api/friends", new { friendPlayerId = friend });
        response.EnsureSuccessStatusCode();
    }

    public static async Task RemoveAsync(ServerHost server, string player, string friend)
    {
        using var http = As(server, player);
        using var response = await http.DeleteAsync("api/friends/" + friend);
        response.EnsureSuccessStatusCode();
    }

    /// <summary>
    /// The session token comes straight from the server's token service, without a login. The
    /// caller owns the client and disposes it.
    /// </summary>
    private static HttpClient As(ServerHost server, string player)
    {
        var http = new HttpClient { BaseAddress = server.Address };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", server.Tokens.IssueSessionToken(player));
        return http;
    }
}
