/*
 * Serves the fortune wheel and the invite and share rewards to signed-in players. The handlers
 * take the player from the session token, leave the decision to FortuneWheel or Rewards and
 * translate the result into JSON or an error. Balances pass through Clamp on the way out, because
 * the server counts in 64 bits and the wire format in 32.
 */
using Kavarix.Server.Backend.Social;
using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Operator.Wheel;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Options;

namespace Kavarix.Server.Backend;

/// <summary>The fortune wheel and the invite and share rewards under /api/: every coin is the server's decision.</summary>
public static class EconomyEndpoints
{
    /// <summary>Longest friend id an invite names (the claim's key keeps it with a short prefix).</summary>
    public const int MaxFriendId = 48;

    public static void MapEconomy(this RouteGroupBuilder api)
    {
        api.MapGet("/wheel", async (HttpContext context, FortuneWheel wheel, IOptions<WheelSettings> settings, CancellationToken ct) =>
        {
            var (player, toFree) = await wheel.StateAsync(context.User.PlayerId(), ct);
            // A session can outlive its account, so a valid token may still name a player who is
            // not found.
            if (player is null)
            {
                return UnknownPlayer();
            }

            var sectors = WheelSettings.Sectors.Select(s => new WheelSectorWire(s.Reward, s.Weight)).ToList();
            // Only the number sent is limited: a balance of 3,000,000,000 is shown as
            // 2,147,483,647 and stays as stored.
            return Results.Json(new WheelStateResponse(sectors, settings.Value.Cost, settings.Value.FreeIntervalSeconds, toFree.TotalSeconds, Clamp(player.Coins)), BackendJson.Options);
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        api.MapPost("/wheel/spin", async (WheelSpinRequest? request, HttpContext context, FortuneWheel wheel, CancellationToken ct) =>
        {
            // A missing body counts as a request for the free spin, so coins are spent only when
            // Paid is sent as true.
            var spin = await wheel.SpinAsync(context.User.PlayerId(), request?.Paid ?? false, ct);
            return spin.Result switch
            {
                FortuneWheel.Result.Spun => Results.Json(new WheelSpinResponse(spin.Sector, spin.Reward, spin.Cost, Clamp(spin.Coins), spin.ToFree.TotalSeconds), BackendJson.Options),
                FortuneWheel.Result.NotReady => ApiResults.Conflict("wheel_not_ready", "The next free spin is not due yet."),
                FortuneWheel.Result.NotEnoughCoins => ApiResults.Conflict("not_enough_coins", "You don't have enough coins."),
                _ => UnknownPlayer(),
            };
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        api.MapPost("/rewards/invite", async (InviteRewardRequest? request, HttpContext context, Rewards rewards, SocialFriends social, CancellationToken ct) =>
        {
            // A missing body gives a null id here and is refused, so request is not null further
            // down.
            if (!InputRules.IsText(request?.FriendId, 1, MaxFriendId))
            {
                return ApiResults.BadRequest($"friendId must be 1 to {MaxFriendId} characters.");
            }

            // Only a real friend on the linked social network earns it: a made-up id would pay every day.
            var playerId = context.User.PlayerId();
            // Must come before InviteAsync, which is handed the id without another look at the
            // friendship here.
            if (!await social.AreFriendsAsync(playerId, request!.FriendId, ct))
            {
                return ApiResults.NotFound("not_a_friend", "Only a friend on the linked social network can be invited.");
            }

            return Answer(await rewards.InviteAsync(playerId, request.FriendId, ct));
        }).RequireAuthorization(IdentitySetup.SessionPolicy);

        api.MapPost("/rewards/share", async (HttpContext context, Rewards rewards, CancellationToken ct) =>
            Answer(await rewards.ShareAsync(context.User.PlayerId(), ct))).RequireAuthorization(IdentitySetup.SessionPolicy);
    }

    /// <summary>
    /// Shared by both rewards; null from Rewards is answered as a missing account.
    /// </summary>
    private static IResult Answer(Rewards.Paid? paid) =>
        paid is null ? UnknownPlayer() : Results.Json(new RewardResponse(paid.Coins, Clamp(paid.Balance)), BackendJson.Options);

    /// <summary>
    /// A 404 and not a 401, since the session itself was accepted.
    /// </summary>
    private static IResult UnknownPlayer() => ApiResults.NotFound("account_not_found", "The account no longer exists.");

    // The game counts coins in 32 bits.
    private static int Clamp(long coins) => (int)Math.Clamp(coins, int.MinValue, int.MaxValue);
}
