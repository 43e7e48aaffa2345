using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator.Payments;

/// <summary>
/// Coin purchases: an order is opened by the order page and paid once; payment queues its coins for the poll. The
/// order's state is the guard: one press moves it from open to charging, and only that press asks the gateway, under
/// the order id as idempotency key, so simultaneous presses charge once. A deactivated account buys nothing.
/// </summary>
public sealed class Orders(IDbContextFactory<KavarixDbContext> contexts, PlayerRecords players, IPaymentGateway gateway, TimeProvider time, ILogger<Orders> logger)
{
    public const long MaxPaise = 100_000_00;
    public const string PurchaseReason = "purchase";

    public enum OpenOutcome
    {
        Opened,
        AlreadyPaid,
        Conflict,
        UnknownPlayer,
        Deactivated,
    }

    public enum PayOutcome
    {
        Paid,
        AlreadyPaid,
        Refused,
        UnknownOrder,
        InProgress,
        Deactivated,
    }

    /// <summary>Opens the order (or finds it again when the page is reloaded).</summary>
    public async Task<(OpenOutcome Outcome, PaymentOrder? Order)> OpenAsync(string playerId, string orderId, long amountPaise, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        var order = await db.PaymentOrders.AsNoTracking().FirstOrDefaultAsync(o => o.OrderId == orderId, ct);
        var player = await players.GetOrCreateAsync(db, playerId, ct);
        if (player is null)
        {
            return (OpenOutcome.UnknownPlayer, null);
        }

        if (player.Deactivated)
        {
            return (OpenOutcome.Deactivated, null);
        }

        if (order is null)
        {
            order = new PaymentOrder
            {
                OrderId = orderId,
                PlayerId = playerId,
                AmountPaise = amountPaise,
                Coins = (int)(amountPaise / 100),
                Status = PaymentOrderStatus.Created,
                Gateway = gateway.Name,
                CreatedAt = time.GetUtcNow(),
            };
            db.PaymentOrders.Add(order);
            try
            {
                await db.SaveChangesAsync(ct);
                return (OpenOutcome.Opened, order);
            }
            catch (DbUpdateException)
            {
                db.ChangeTracker.Clear();
                order = await db.PaymentOrders.AsNoTracking().FirstAsync(o => o.OrderId == orderId, ct);
            }
        }

        if (order.PlayerId != playerId || order.AmountPaise != amountPaise)
        {
            return (OpenOutcome.Conflict, order);
        }

        return (order.Status == PaymentOrderStatus.Paid ? OpenOutcome.AlreadyPaid : OpenOutcome.Opened, order);
    }

    public async Task<(PayOutcome Outcome, PaymentOrder? Order, string? Error)> PayAsync(string playerId, string orderId, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        var order = await db.PaymentOrders.AsNoTracking().FirstOrDefaultAsync(o => o.OrderId == orderId && o.PlayerId == playerId, ct);
        if (order is null)
        {
            return (PayOutcome.UnknownOrder, null, null);
        }

        if (await db.Players.AnyAsync(p => p.PlayerId == playerId && p.Deactivated, ct))
        {
            return (PayOutcome.Deactivated, order, null);
        }

        // Only the press that takes the order from open to charging asks the gateway. A refused order stays refused (the
        // gateway would answer its key the same way again); the game starts every purchase with a new order id.
        var taken = await db.PaymentOrders
            .Where(o => o.OrderId == orderId && o.Status == PaymentOrderStatus.Created)
            .ExecuteUpdateAsync(s => s.SetProperty(o => o.Status, PaymentOrderStatus.Charging), ct);
        if (taken != 1)
        {
            var status = await db.PaymentOrders.AsNoTracking().Where(o => o.OrderId == orderId).Select(o => o.Status).FirstAsync(ct);
            return status switch
            {
                PaymentOrderStatus.Paid => (PayOutcome.AlreadyPaid, order, null),
                PaymentOrderStatus.Failed => (PayOutcome.Refused, order, "The payment was refused."),
                _ => (PayOutcome.InProgress, order, null),
            };
        }

        PaymentResult result;
        try
        {
            result = await gateway.ChargeAsync(order, IdempotencyKey(order), ct);
        }
        catch
        {
            // Unknown whether the gateway took the money: the order stays charging; asking again under the same key is safe.
            logger.LogWarning("Order {OrderId}: the gateway did not answer", orderId);
            throw;
        }

        if (!result.Paid)
        {
            await db.PaymentOrders.Where(o => o.OrderId == orderId && o.Status == PaymentOrderStatus.Charging)
                .ExecuteUpdateAsync(s => s.SetProperty(o => o.Status, PaymentOrderStatus.Failed), ct);
            return (PayOutcome.Refused, order, result.Error ?? "The payment was refused.");
        }

        var now = time.GetUtcNow();
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        var won = await db.PaymentOrders.Where(o => o.OrderId == orderId && o.Status == PaymentOrderStatus.Charging)
            .ExecuteUpdateAsync(s => s.SetProperty(o => o.Status, PaymentOrderStatus.Paid)
                .SetProperty(o => o.PaidAt, now)
                .SetProperty(o => o.GatewayReference, result.Reference), ct);
        if (won != 1)
        {
            return (PayOutcome.AlreadyPaid, order, null);
        }

        AdjustmentClaims.Add(db, playerId, AdjustmentKind.Credit, order.Coins, PurchaseReason, "order:" + orderId, now);
        await db.SaveChangesAsync(ct);
        await transaction.CommitAsync(ct);
        logger.LogInformation("Order {OrderId} paid: {Coins} coins pending for {PlayerId}", orderId, order.Coins, playerId);
        return (PayOutcome.Paid, order, null);
    }

    /// <summary>The key the gateway charges an order under at most once, however often it is asked.</summary>
    public static string IdempotencyKey(PaymentOrder order) => "kavarix-order-" + order.OrderId;
}
