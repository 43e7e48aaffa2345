namespace Kavarix.Server.Realtime.Grains;

/// <summary>
/// A grain service runs in every silo and is addressed by silo, so the news of a reset reaches each process
/// directly: no grain of its own to lose or duplicate while processes come and go.
/// </summary>
public sealed class SessionEndService(GrainId id, Silo silo, ILoggerFactory loggerFactory, SessionEndRelay relay)
    : GrainService(id, silo, loggerFactory), ISessionEndService
{
    public Task SessionEnded(string playerId, int sessionVersion)
    {
        relay.EndHere(playerId, sessionVersion);
        return Task.CompletedTask;
    }
}
