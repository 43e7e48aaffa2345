using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator.Payments;

/// <summary>Coin purchases: an order is opened by the order page and paid once; payment queues its coins for the poll.</summary>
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
    }

    public enum PayOutcome
    {
        Paid,
        AlreadyPaid,
        Refused,
        UnknownOrder,
    }

    /// <summary>Opens the order (or finds it again when the page is reloaded).</summary>
    public async Task<(OpenOutcome Outcome, PaymentOrder? Order)> OpenAsync(string playerId, string orderId, long amountPaise, CancellationToken ct)
    {
        await using var db = await contexts.CreateDbContextAsync(ct);
        var order = await db.PaymentOrders.AsNoTracking().FirstOrDefaultAsync(o => o.OrderId == orderId, ct);
        if (order is null)
        {
            if (await players.GetOrCreateAsync(db, playerId, ct) is null)
            {
                return (OpenOutcome.UnknownPlayer, null);
            }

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

        if (order.Status == PaymentOrderStatus.Paid)
        {
            return (PayOutcome.AlreadyPaid, order, null);
        }

        var result = await gateway.ChargeAsync(order, ct);
        if (!result.Paid)
        {
            return (PayOutcome.Refused, order, result.Error ?? "The payment was refused.");
        }

        var now = time.GetUtcNow();
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        // Only one payment of an order turns it Paid and queues its coins, however often the button is pressed.
        var won = await db.PaymentOrders.Where(o => o.OrderId == orderId && o.Status != PaymentOrderStatus.Paid)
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
}
