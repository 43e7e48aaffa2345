namespace Kavarix.Server.Realtime.Grains;

/// <summary>
/// Hands the end of a player's sessions (a password reset) to every server process of the cluster. Resets are
/// rare, so each goes to every process instead of a record of where each player is connected.
/// </summary>
public interface ISessionEndsGrain : IGrainWithStringKey
{
    Task Subscribe(ISessionEndObserver observer);

    /// <summary>Tokens of the player older than <paramref name="sessionVersion"/> no longer hold a connection anywhere.</summary>
    Task Ended(string playerId, int sessionVersion);
}
