using Kavarix.Game.Board;
using Kavarix.Rules;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Match;

/// <summary>
/// The match across a lost connection: the room keeps the seat for a while, so the scene stays, holds the local
/// player's input under the "Reconnecting…" banner and, once the room has him back, rebuilds the match from the
/// room's log. Other players' lost connections show on their seats; their turns are handed on by the room.
/// </summary>
public sealed partial class GameGUIController
{
    /// <summary>What the player is told when the room gave his seat up before he could get back.</summary>
    public const string SeatGivenUpText = "Your seat in this match was given up.";

    /// <summary>The seat a device plays by its actor in the room, -1 when not known.</summary>
    public int SeatOfActor(int actor) => seatOfActor.TryGetValue(actor, out var seat) ? seat : -1;

    public void OnDisconnected(DisconnectCause cause)
    {
        // A clean leave or a disconnect the game asked for keeps no seat; after the finish window nothing is got back.
        if (cause != DisconnectCause.ConnectionLost || realtime.LostRoomName is null || FinishWindowActive || Reconnecting)
        {
            return;
        }

        Loop.Log.Line("Connection lost in the match: reconnecting");
        Reconnecting = true;
        ReconnectingBanner?.SetActive(true);

        // What was playing out here stops where it stands: the room's log says how it went on.
        Board?.Halt();
        Board?.dice.FirstOrDefault()?.DisableShot();
    }

    public void OnPlayerReconnecting(RealtimePlayer player) => ShowReconnecting(player, true);

    public void OnPlayerReturned(RealtimePlayer player) => ShowReconnecting(player, false);

    public void OnRejoinedRoom(IReadOnlyList<ReplayedEvent> matchEvents)
    {
        EndReconnecting();
        RememberActors();
        Restore(matchEvents);
    }

    public void OnRejoinFailed(RealtimeErrorCode code, string message)
    {
        if (code == RealtimeErrorCode.SeatNotKept)
        {
            SeatGivenUp(message);
        }
    }

    /// <summary>The room gave the seat up (or the game could not get back in time): the match ends here as a departure does.</summary>
    public void SeatGivenUp(string message)
    {
        if (!Reconnecting)
        {
            return;
        }

        EndReconnecting();
        Loop.Log.Line("Seat given up: " + message);
        Loop.Platform.Notifications.Toast(message);
        LeaveGame(false);
    }

    /// <summary>
    /// Rebuilds the match from the room's log (every event it relayed since the start, each with its age): the rules
    /// follow them as the room did, the match record is written afresh from them, and the board, the places, the turn,
    /// the die and the turn timer are set to where the room has them. The match then plays on from there.
    /// </summary>
    public void Restore(IReadOnlyList<ReplayedEvent> matchEvents)
    {
        if (FinishWindowActive || Board is not { } board)
        {
            return;
        }

        var inRoom = realtime.PlayerListOthers.Select(p => p.NickName).ToHashSet(StringComparer.Ordinal);
        var departed = new HashSet<int>();
        for (var i = 0; i < playerObjects.Count; i++)
        {
            if (i != myIndex && !playerObjects[i].isBot && !inRoom.Contains(playerObjects[i].id))
            {
                departed.Add(i);
            }
        }

        var record = restartRecord?.Invoke();
        var restore = MatchRestore.Replay(
            (MatchMode)(int)Session.mode,
            [.. playerObjects.Select(p => new RefereeSeat(p.id, p.isBot))],
            Session.firstPlayerInGame,
            new BotScript(Session.botDiceValues, Session.botDelays),
            matchEvents,
            SeatOfActor,
            departed,
            myIndex,
            record?.Writer,
            record?.Now ?? Loop.Clock.Time);
        Loop.Log.Line("Match restored from the room: " + matchEvents.Count + " events, " + restore.RefusedEvents + " not allowed, turn of seat "
            + restore.State.CurrentSeat + (restore.HandOverDue >= 0 ? " handing on to the bots" : "") + ", bot script at " + restore.Referee.BotCounter);
        MatchRestored?.Invoke(restore);
        var finishTold = matchEvents.Any(e => e.Event.Code == EnumPhoton.FinishedGame && e.Event.Content.TextValue == myId);
        ShowRestored(board, restore, finishTold);
    }

    private void ShowRestored(LudoGameController board, MatchRestore restore, bool finishTold)
    {
        var state = restore.State;
        var referee = restore.Referee;
        StopAllRoutines();
        AllPlayersReady = true;
        heldFinishes.Clear();
        board.ShowState(state, referee.BotCounter);

        playersFinished.Clear();
        foreach (var p in state.places)
        {
            var place = MarkPlaced(p);
            playerObjects[p].AvatarController()?.setPositionSprite(place);
            if (p == myIndex && !iFinished)
            {
                iFinished = true;
                MatchAccounting.CreditPlace(this, place);
            }
        }

        for (var i = 0; i < playerObjects.Count; i++)
        {
            if (state.status[i] == SeatStatus.Left && IsActive(i))
            {
                playerObjects[i].AvatarController()?.PlayerLeftRoom();
                playerObjects[i].dice?.SetActive(false);
            }
        }

        ActivePlayersInRoom = state.PlayingCount();
        if (referee.Over)
        {
            StopTimers();
            board.Unhighlight();
            ShowGameFinishWindow();
            return;
        }

        if (restore.HandOverDue is var handing and >= 0)
        {
            // The hand-over reached the room; the bots' turns after it are played out here, as on every device.
            currentPlayerIndex = handing;
            Session.isMyTurn = false;
            board.setOpponentTurn();
            setCurrentPlayerIndex(handing);
            SetTurn();
            return;
        }

        ResumeTurn(board, restore, finishTold);
    }

    // The turn the room is in: whose it is, what is due of it, and how much of its time is left.
    private void ResumeTurn(LudoGameController board, MatchRestore restore, bool finishTold)
    {
        var state = restore.State;
        var referee = restore.Referee;
        currentPlayerIndex = Math.Clamp(state.CurrentSeat, 0, playerObjects.Count - 1);
        var seat = playerObjects[currentPlayerIndex];
        Session.currentPlayer = seat;
        Session.diceShot = false;
        foreach (var player in playerObjects)
        {
            player.DiceController()?.EnableDiceShadow();
        }

        seat.DiceController()?.DisableDiceShadow();
        Session.isMyTurn = seat.id == myId;
        if (seat.isBot)
        {
            // The rules play a bot's turn at once; a log that stops at one has nothing more to rebuild.
            SetTurn();
            return;
        }

        StartTimer();
        if (CurrentSeatTimer() is { } timer)
        {
            timer.Resume(1 - (float)(restore.TurnAge / Math.Max(Session.playerTime, 1)));
        }

        var die = seat.DiceController();
        if (seat.id != myId)
        {
            board.setOpponentTurn();
            if (referee.MoveDue)
            {
                die?.ShowValue(referee.Rolled);
            }
        }
        else if (referee.RollDue)
        {
            board.setMyTurn();
            die?.RestoreSixes(state.SixesInRow);
        }
        else if (referee.MoveDue)
        {
            // The roll reached the room, the move did not: the move is still the player's to make.
            board.dice[0].DisableShot();
            die?.ShowValue(referee.Rolled);
            board.OfferMoves(referee.Rolled);
        }
        else
        {
            // The turn is over but its hand-over never reached the room (nor, after a finish, perhaps the finish).
            if (state.status[myIndex] == SeatStatus.Finished && !finishTold)
            {
                realtime.RaiseEvent(EnumPhoton.FinishedGame, EventContent.FromText(myId));
            }

            SendFinishTurn();
        }

        board.SixStepsCount = state.SixesInRow;
        board.nextShotPossible = state.ExtraRollDue;
    }

    private void EndReconnecting()
    {
        Reconnecting = false;
        ReconnectingBanner?.SetActive(false);
    }

    // Which actor plays which seat, and who is reconnecting now: from the room as this device sees it.
    private void RememberActors()
    {
        seatOfActor[realtime.LocalPlayer.ActorNumber] = myIndex;
        foreach (var player in realtime.PlayerListOthers)
        {
            if (GetPlayerPosition(player.NickName) is var seat and >= 0)
            {
                seatOfActor[player.ActorNumber] = seat;
                playerObjects[seat].AvatarController()?.ShowReconnecting(player.IsReconnecting);
            }
        }
    }

    private void ShowReconnecting(RealtimePlayer player, bool reconnecting)
    {
        Loop.Log.Line((reconnecting ? "Player reconnecting: " : "Player returned: ") + player.NickName);
        if (GetPlayerPosition(player.NickName) is var seat and >= 0)
        {
            playerObjects[seat].AvatarController()?.ShowReconnecting(reconnecting);
        }
    }
}
