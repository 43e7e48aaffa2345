using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// Getting back into a running match after a lost connection: the room keeps the seat for a while, so the hub
/// connects again with the same login and takes the seat back, trying again after a wait that grows with each
/// failure while the seat may still be kept.
/// </summary>
public sealed partial class PlayFabManager
{
    /// <summary>How long the room keeps a seat whose connection was lost; the game stops trying after it.</summary>
    public const float SeatKeptSeconds = 60;

    /// <summary>The wait before the first attempt; each failure doubles it, up to <see cref="LongestReconnectWait"/>.</summary>
    public const float FirstReconnectWait = 0.5f;

    public const float LongestReconnectWait = 8;

    private string? rejoinRoom;
    private double connectionLostAt;
    private float reconnectWait;

    /// <summary>Whether the hub is getting the local player back into his match.</summary>
    public bool IsReconnecting => rejoinRoom is not null;

    // The match scene while the local player still plays in it (not after his finish window opened).
    private static GameGUIController? RunningMatch(Engine.GameLoop loop) =>
        loop.Scenes.ActiveSceneName == GameSceneLayout.SceneName
        && loop.Find("GameGUI")?.GetBehaviour<GameGUIController>() is { FinishWindowActive: false } match ? match : null;

    // A lost connection in a running match is got back; true when the hub is on it.
    private bool ReconnectToMatch(DisconnectCause cause)
    {
        if (rejoinRoom is null)
        {
            if (cause != DisconnectCause.ConnectionLost || realtime.LostRoomName is not { } room || RunningMatch(Loop) is null)
            {
                return false;
            }

            Log.LogInformation("Connection lost in the match: reconnecting");
            rejoinRoom = room;
            connectionLostAt = Loop.Clock.Time;
            reconnectWait = FirstReconnectWait;
        }
        else if (cause == DisconnectCause.InvalidAuthentication || Loop.Clock.Time - connectionLostAt > SeatKeptSeconds)
        {
            GiveUpReconnecting();
            return false;
        }

        TryAgainLater(Reconnect);
        return true;
    }

    private void TryAgainLater(Action attempt)
    {
        Log.LogInformation("Reconnecting in {Seconds} s", reconnectWait);
        CancelInvoke(nameof(Reconnect));
        Invoke(nameof(Reconnect), reconnectWait, attempt);
        reconnectWait = Math.Min(reconnectWait * 2, LongestReconnectWait);
    }

    private void Reconnect()
    {
        if (rejoinRoom is null)
        {
            return;
        }

        if (RunningMatch(Loop) is null)
        {
            // The player left the match meanwhile: the connection is still wanted, for the menu.
            rejoinRoom = null;
        }

        if (realtime.IsConnectedAndReady)
        {
            if (rejoinRoom is not null)
            {
                realtime.RejoinRoom(rejoinRoom);
            }
        }
        else if (settings() is { } connection)
        {
            realtime.ConnectUsingSettings(connection);
        }
    }

    // Connected again: the seat is asked back before anything else.
    private bool RejoinAfterConnecting()
    {
        if (rejoinRoom is not { } room)
        {
            return false;
        }

        Log.LogInformation("Connected again: taking the seat back");
        realtime.RejoinRoom(room);
        return true;
    }

    public void OnRejoinedRoom(IReadOnlyList<ReplayedEvent> matchEvents)
    {
        var wanted = rejoinRoom is not null && RunningMatch(Loop) is not null;
        rejoinRoom = null;
        CancelInvoke(nameof(Reconnect));
        Log.LogInformation("Back in the match: {Count} events", matchEvents.Count);
        if (!wanted)
        {
            realtime.LeaveRoom();
        }
    }

    public void OnRejoinFailed(RealtimeErrorCode code, string message)
    {
        if (rejoinRoom is null)
        {
            return;
        }

        Log.LogInformation("Taking the seat back failed: {Code}", code);
        if (code != RealtimeErrorCode.SeatNotKept && Loop.Clock.Time - connectionLostAt <= SeatKeptSeconds)
        {
            TryAgainLater(Reconnect);
            return;
        }

        // The match scene tells the player and ends the match for him; the menu needs the lobby again.
        rejoinRoom = null;
        CancelInvoke(nameof(Reconnect));
        if (code != RealtimeErrorCode.SeatNotKept)
        {
            RunningMatch(Loop)?.SeatGivenUp(GameGUIController.SeatGivenUpText);
        }

        realtime.JoinLobby();
    }

    private void GiveUpReconnecting()
    {
        Log.LogInformation("The seat could not be got back in time");
        rejoinRoom = null;
        CancelInvoke(nameof(Reconnect));
        RunningMatch(Loop)?.SeatGivenUp(GameGUIController.SeatGivenUpText);
    }
}
