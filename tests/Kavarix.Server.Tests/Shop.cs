/*
 * Plays a coin purchase over HTTP: a link token is fetched from the API, the order page is opened
 * with it, and the pay button's form is posted. BuyAsync chains the three steps with one order id
 * and one token, while tests that need to disturb a step call the pieces themselves. Nothing is
 * kept between calls, so the caller carries the order id and the token from one step to the next.
 */
using System.Net.Http.Json;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Tests;

/// <summary>Buys coins the way a player does: link token, order page, pay button.</summary>
public static class Shop
{
    public static async Task<string> LinkTokenAsync(TestPlayer player, string purpose)
    {
        var response = await player.Http.PostAsJsonAsync("api/tokens/link", new { purpose });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<TokenResponse>(BackendJson.Options))!.Token;
    }

    public static async Task<(int Status, string Html)> OpenOrderAsync(TestPlayer player, string orderId, string amount, string? token = null)
    {
        // A caller that goes on to pay must pass its own token, because one fetched here is not
        // handed back.
        token ??= await LinkTokenAsync(player, LinkTokenPurposes.Order);
        return await player.GetAsync($"admin/order-buy.php?CUST_ID={player.Id}&ORDER_ID={orderId}&TXN_AMOUNT={amount}&token={Uri.EscapeDataString(token)}");
    }

    public static async Task<(int Status, string Html)> PayAsync(HttpClient browser, string orderId, string token)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["ORDER_ID"] = orderId, ["token"] = token });
        using var response = await browser.PostAsync("admin/order-buy.php", form);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Opens and pays an order; the coins are then pending for the player's poll.</summary>
    public static async Task<string> BuyAsync(TestPlayer player, int rupees)
    {
        var orderId = Guid.NewGuid().ToString();
        var token = await LinkTokenAsync(player, LinkTokenPurposes.Order);
        // The amount is written with two decimals, so 50 rupees goes out as 50.00.
        var (status, _) = await OpenOrderAsync(player, orderId, $"{rupees}.00", token);
        Assert.Equal(200, status);
        var (paid, html) = await PayAsync(player.Http, orderId, token);
        Assert.Equal(200, paid);
        Assert.Contains("coins are on their way", html);
        return orderId;
    }
}
