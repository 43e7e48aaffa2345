using Kavarix.Server.Identity;
using Kavarix.Server.Operator;
using Kavarix.Server.Storage;
using Kavarix.Services.Backend;

namespace Kavarix.Server.Backend;

/// <summary>
/// The chat and emoji shop under /api/shop: one request buys one pack, charged and owned together or not at all.
/// The answer is the balance and the record value of the kind bought.
/// </summary>
public static class ShopEndpoints
{
    public static void MapShop(this RouteGroupBuilder api)
    {
        api.MapPost("/shop/packs", async (PackPurchaseRequest? request, HttpContext context, PackShop shop, CancellationToken ct) =>
        {
            if (request is null || !Enum.TryParse<PackKind>(request.Kind, ignoreCase: false, out var kind) || !Enum.IsDefined(kind)
                || request.Kind != PackShop.RecordKey(kind) || PackShop.Price(kind, request.Pack) is null)
            {
                return ApiResults.BadRequest("kind must be \"Chats\" or \"Emoji\" and pack one of its packs.");
            }

            var result = await shop.BuyAsync(context.User.PlayerId(), kind, request.Pack, ct);
            return result.Outcome switch
            {
                PackShop.Outcome.Bought => Results.Json(new PackPurchaseResponse(result.Balance, result.Owned), BackendJson.Options),
                PackShop.Outcome.AlreadyOwned => ApiResults.Conflict("already_owned", "You already own this pack."),
                PackShop.Outcome.NotEnoughCoins => ApiResults.Conflict("not_enough_coins", "You don't have enough coins."),
                PackShop.Outcome.Deactivated => ApiResults.Error(StatusCodes.Status403Forbidden, "not_active", "This account is not active."),
                _ => ApiResults.NotFound("account_not_found", "The account no longer exists."),
            };
        }).RequireAuthorization(IdentitySetup.SessionPolicy);
    }
}
