using Orleans.Services;

namespace Kavarix.Server.Realtime.Grains;

/// <summary>One in every server process: ends a player's earlier sessions there.</summary>
public interface ISessionEndService : IGrainService
{
    /// <summary>Tokens of the player older than <paramref name="sessionVersion"/> no longer hold a connection here.</summary>
    Task SessionEnded(string playerId, int sessionVersion);
}
