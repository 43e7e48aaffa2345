using Kavarix.Server.Storage;
using Microsoft.EntityFrameworkCore;

namespace Kavarix.Server.Operator.Messages;

/// <summary>
/// Drains the outbox through the configured <see cref="IMessageSender"/>. Each message is claimed for a while
/// before it is sent, so two server nodes never send it twice; once sent, or given up after
/// <see cref="MaxAttempts"/>, its body (which holds the code) is emptied: the codes table keeps only a hash.
/// </summary>
public sealed class OutboxSender(
    IDbContextFactory<KavarixDbContext> contexts,
    IMessageSender sender,
    StorageReadiness storage,
    TimeProvider time,
    ILogger<OutboxSender> logger) : BackgroundService
{
    public const int MaxAttempts = 5;
    private const int Batch = 50;

    private static readonly TimeSpan Claim = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan Poll = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim _draining = new(1, 1);
    private readonly SemaphoreSlim _wake = new(0, 1);

    /// <summary>A message was just queued: send it now rather than at the next poll.</summary>
    public void Wake()
    {
        try
        {
            _wake.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already woken.
        }
    }

    /// <summary>Sends every message that is due; answers how many went out.</summary>
    public async Task<int> DrainAsync(CancellationToken ct)
    {
        await _draining.WaitAsync(ct);
        try
        {
            var now = time.GetUtcNow();
            await using var db = await contexts.CreateDbContextAsync(ct);
            var due = await db.Outbox.AsNoTracking()
                .Where(m => m.SentAt == null && m.FailedAt == null && (m.LockedUntil == null || m.LockedUntil < now))
                .OrderBy(m => m.Id).Select(m => m.Id).Take(Batch).ToListAsync(ct);
            var sent = 0;
            foreach (var id in due)
            {
                sent += await SendOneAsync(db, id, ct) ? 1 : 0;
            }

            return sent;
        }
        finally
        {
            _draining.Release();
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        await storage.Ready.WaitAsync(stoppingToken);
        logger.LogInformation("Outbox messages are delivered by the {Sender} sender", sender.Name);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await DrainAsync(stoppingToken);
                await NextRoundAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                logger.LogWarning(e, "Outbox drain failed; trying again shortly");
                await Task.Delay(Poll, time, stoppingToken).ContinueWith(_ => { }, TaskScheduler.Default);
            }
        }
    }

    /// <summary>Waits until woken or until the poll interval has passed on the server's clock.</summary>
    private async Task NextRoundAsync(CancellationToken stoppingToken)
    {
        using var poll = new CancellationTokenSource(Poll, time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken, poll.Token);
        try
        {
            await _wake.WaitAsync(either.Token);
        }
        catch (OperationCanceledException) when (!stoppingToken.IsCancellationRequested)
        {
            // The interval passed: look again.
        }
    }

    private async Task<bool> SendOneAsync(KavarixDbContext db, long id, CancellationToken ct)
    {
        var now = time.GetUtcNow();
        var until = now + Claim;
        var claimed = await db.Outbox
            .Where(m => m.Id == id && m.SentAt == null && m.FailedAt == null && (m.LockedUntil == null || m.LockedUntil < now))
            .ExecuteUpdateAsync(s => s.SetProperty(m => m.LockedUntil, until).SetProperty(m => m.Attempts, m => m.Attempts + 1), ct);
        if (claimed != 1)
        {
            return false;
        }

        var message = await db.Outbox.AsNoTracking().FirstAsync(m => m.Id == id, ct);
        try
        {
            await sender.SendAsync(message, ct);
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            var givenUp = e is UndeliverableMessageException || message.Attempts >= MaxAttempts;
            // The error type only: a mail server's error text may quote the address.
            logger.LogWarning("Outbox message {MessageId} ({Purpose}) not delivered, attempt {Attempt}: {Error}{GivenUp}",
                id, message.Purpose, message.Attempts, e.GetType().Name, givenUp ? "; given up" : "");
            var retryAt = time.GetUtcNow() + (TimeSpan.FromSeconds(30) * message.Attempts);
            var failedAt = time.GetUtcNow();
            await db.Outbox.Where(m => m.Id == id).ExecuteUpdateAsync(
                s =>
                {
                    if (givenUp)
                    {
                        s.SetProperty(m => m.FailedAt, failedAt).SetProperty(m => m.Body, "").SetProperty(m => m.LockedUntil, (DateTimeOffset?)null);
                    }
                    else
                    {
                        s.SetProperty(m => m.LockedUntil, retryAt);
                    }
                },
                CancellationToken.None);
            return false;
        }

        var sentAt = time.GetUtcNow();
        await db.Outbox.Where(m => m.Id == id).ExecuteUpdateAsync(
            s => s.SetProperty(m => m.SentAt, sentAt).SetProperty(m => m.Body, "").SetProperty(m => m.LockedUntil, (DateTimeOffset?)null),
            CancellationToken.None);
        logger.LogInformation("Outbox message {MessageId} ({Purpose}) sent", id, message.Purpose);
        return true;
    }
}
