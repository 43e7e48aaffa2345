/*
 * Collects the player and kind of each new pending row before a save, and passes them to the
 * signals only after the commit. Waiting matters: a poll that saw the mark before the commit would
 * find no row and clear it, leaving the row unmarked. Without a transaction the finished save
 * publishes; inside one the list waits, across several saves if need be, for the commit. A failed
 * save or a rollback empties the list.
 */
using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;

namespace Kavarix.Server.Storage;

/// <summary>
/// Tells <see cref="PendingAdjustmentSignals"/> about new pending rows once they are committed: right after
/// SaveChanges without a transaction, or when the surrounding transaction commits.
/// </summary>
public sealed class PendingAdjustmentInterceptor(PendingAdjustmentSignals signals) : DbTransactionInterceptor, ISaveChangesInterceptor
{
    /// <summary>
    /// Keyed weakly by context, so contexts sharing this interceptor keep separate lists and an
    /// abandoned context can still be collected.
    /// </summary>
    private readonly ConditionalWeakTable<DbContext, List<(string, AdjustmentKind)>> _uncommitted = new();

    public InterceptionResult<int> SavingChanges(DbContextEventData eventData, InterceptionResult<int> result)
    {
        Collect(eventData.Context);
        return result;
    }

    public ValueTask<InterceptionResult<int>> SavingChangesAsync(DbContextEventData eventData, InterceptionResult<int> result, CancellationToken cancellationToken = default)
    {
        Collect(eventData.Context);
        return ValueTask.FromResult(result);
    }

    public int SavedChanges(SaveChangesCompletedEventData eventData, int result)
    {
        PublishIfCommitted(eventData.Context);
        return result;
    }

    public ValueTask<int> SavedChangesAsync(SaveChangesCompletedEventData eventData, int result, CancellationToken cancellationToken = default)
    {
        PublishIfCommitted(eventData.Context);
        return ValueTask.FromResult(result);
    }

    public void SaveChangesFailed(DbContextErrorEventData eventData) => Forget(eventData.Context);

    public Task SaveChangesFailedAsync(DbContextErrorEventData eventData, CancellationToken cancellationToken = default)
    {
        Forget(eventData.Context);
        return Task.CompletedTask;
    }

    public override void TransactionCommitted(DbTransaction transaction, TransactionEndEventData eventData) => Publish(eventData.Context);

    public override Task TransactionCommittedAsync(DbTransaction transaction, TransactionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        Publish(eventData.Context);
        return Task.CompletedTask;
    }

    public override void TransactionRolledBack(DbTransaction transaction, TransactionEndEventData eventData) => Forget(eventData.Context);

    public override Task TransactionRolledBackAsync(DbTransaction transaction, TransactionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        Forget(eventData.Context);
        return Task.CompletedTask;
    }

    private void Collect(DbContext? context)
    {
        // With signals disabled, polls ask the database regardless, so scanning the change tracker
        // would be wasted work.
        if (context is null || !signals.Enabled)
        {
            return;
        }

        foreach (var entry in context.ChangeTracker.Entries<PendingAdjustment>())
        {
            // This must be read before the save, because a successful save turns Added into
            // Unchanged.
            if (entry.State == EntityState.Added)
            {
                _uncommitted.GetOrCreateValue(context).Add((entry.Entity.PlayerId, entry.Entity.Kind));
            }
        }
    }

    private void PublishIfCommitted(DbContext? context)
    {
        // An open transaction may still roll back, so the rows wait for TransactionCommitted. A
        // null context also passes this test, and Publish ignores it.
        if (context?.Database.CurrentTransaction is null)
        {
            Publish(context);
        }
    }

    private void Publish(DbContext? context)
    {
        if (context is not null && _uncommitted.TryGetValue(context, out var rows))
        {
            foreach (var (playerId, kind) in rows)
            {
                signals.Publish(playerId, kind);
            }

            // Keeps rows from being published again by a later save or commit on the same context.
            // If EF opened its own transaction for the save, its commit publishes first and
            // SavedChanges then finds an empty list.
            rows.Clear();
        }
    }

    private void Forget(DbContext? context)
    {
        if (context is not null && _uncommitted.TryGetValue(context, out var rows))
        {
            rows.Clear();
        }
    }
}
