using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using Kavarix.Engine;
using Kavarix.Engine.Routines;
using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Economy;

/// <summary>
/// The one poller of a session's coin labels: while any label is shown it asks the operator for purchased and
/// deducted coins every <see cref="Interval"/>, one request at a time, and applies each reported amount once (the
/// server hands every amount out once). The server credits an amount on its ledger when it hands it out, so an
/// answer lost on the way (a dropped connection) is not lost: after a failed poll the next good one re-reads the
/// record, whose "Coins" is the ledger balance.
/// </summary>
public sealed class CoinsPoller
{
    public const double Interval = 0.2;

    private static readonly ConditionalWeakTable<GameManager, CoinsPoller> Pollers = [];

    private readonly GameManager session;
    private readonly HashSet<UpdateCoinsFrameValue> labels = [];
    private bool running;
    private bool resync;

    private CoinsPoller(GameManager session) => this.session = session;

    /// <summary>Requests made so far (each waits for the one before it).</summary>
    public int Requests { get; private set; }

    /// <summary>Whether a request is waiting for its answer.</summary>
    public bool InFlight { get; private set; }

    public static CoinsPoller For(GameManager session) => Pollers.GetValue(session, s => new CoinsPoller(s));

    /// <summary>A label appeared: polling runs while at least one is registered.</summary>
    public void Register(UpdateCoinsFrameValue label)
    {
        labels.Add(label);
        if (!running && session.loop is { } loop)
        {
            running = true;
            loop.Routines.Start(Poll(loop));
        }
    }

    public void Unregister(UpdateCoinsFrameValue label) => labels.Remove(label);

    private IEnumerator Poll(GameLoop loop)
    {
        while (true)
        {
            yield return Wait.Seconds(Interval);
            if (labels.Count == 0)
            {
                running = false;
                yield break;
            }

            var failed = false;
            foreach (var (endpoint, sign) in new[] { ("get-user-purchased-coins-value.php", 1), ("get-user-deduct-coins-value.php", -1) })
            {
                var playerId = CoinRequests.PlayerId(session);
                if (playerId.Length == 0)
                {
                    break;
                }

                OperatorAnswer? answer = null;
                InFlight = true;
                Requests++;
                OperatorRequests.Send(loop, endpoint, [("playfab_id", playerId)], a => answer = a);
                yield return Wait.Until(() => answer is not null);
                InFlight = false;
                failed |= Apply(loop, answer!, sign, playerId);
            }

            if (failed)
            {
                resync = true;
            }
            else if (resync)
            {
                resync = false;
                yield return ReadLedgerBalance(loop);
            }
        }
    }

    /// <summary>Applies one answer; true when it failed (nothing is known of what the server did).</summary>
    private bool Apply(GameLoop loop, OperatorAnswer answer, int sign, string playerId)
    {
        if (answer.Failed)
        {
            loop.Log.LogInformation("WWW Failed!: {Body}", answer.Body);
            return true;
        }

        // A body that is not a number changes nothing; the next poll asks again.
        if (int.TryParse(answer.Body, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var amount) && amount != 0)
        {
            if (sign > 0)
            {
                CoinRequests.addCoinsRequest(session, playerId, amount);
            }
            else
            {
                CoinRequests.minusCoinsRequest(session, playerId, amount);
            }
        }

        return false;
    }

    private IEnumerator ReadLedgerBalance(GameLoop loop)
    {
        var playerId = CoinRequests.PlayerId(session);
        var done = false;
        InFlight = true;
        Requests++;
        BackendCalls.Run(session, b => b.GetUserDataAsync(playerId), read =>
        {
            done = true;
            if (read.Ok && read.Value!.TryGetValue(MyPlayerData.CoinsKey, out var coins)
                && int.TryParse(coins.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var balance))
            {
                CoinRequests.ShowServerBalance(session, balance);
            }
            else
            {
                resync = true;
            }
        });
        yield return Wait.Until(() => done);
        InFlight = false;
    }
}
