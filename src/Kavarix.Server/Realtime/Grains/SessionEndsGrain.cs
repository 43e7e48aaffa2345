/*
 * Passes the news of ended sessions to the subscribed observers, whose entries expire after two
 * minutes unless they subscribe again.
 */
using Orleans.Utilities;

namespace Kavarix.Server.Realtime.Grains;

public sealed class SessionEndsGrain(ILogger<SessionEndsGrain> logger) : Grain, ISessionEndsGrain
{
    public const string Cluster = "cluster";

    private readonly ObserverManager<ISessionEndObserver> observers = new(TimeSpan.FromMinutes(2), logger);

    public Task Subscribe(ISessionEndObserver observer)
    {
        // The observer is its own key, so subscribing again renews its entry.
        observers.Subscribe(observer, observer);
        return Task.CompletedTask;
    }

    public Task Ended(string playerId, int sessionVersion)
    {
        observers.Notify(o => o.SessionEnded(playerId, sessionVersion));
        return Task.CompletedTask;
    }
}
