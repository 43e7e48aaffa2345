/*
 * Keeps the matching screen in step with the session that GameManager holds: reset lays the screen
 * out for the chosen game type, PlayerJoined and PlayerDisconnected then fill and empty seats, and
 * a cancel takes the screen down. A seat index means the same opponent in the widget arrays here
 * and in the session's opponentsIDs, opponentsNames and opponentsAvatars, so the session's entries
 * must be written before PlayerJoined reads them. The player count also lives in the session and
 * is compared with the requiredPlayers that reset sets, so reset has to run before the first seat
 * is announced. Room work goes through the hub.
 */
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// The matching screen: the local player and one frame per opponent seat, filled as seats are announced and
/// emptied when their players leave; the private room's code with its share; the cancel of a search. On the
/// room's master the announced seats decide whether to wait longer or to start.
/// </summary>
public sealed class ControlAvatars : Behaviour, IMatchingScreen
{
    public const string Fetching = "Fetching...";
    public const string Searching = "Searching for players…";
    public const string Starting = "Starting the match…";
    public const string WaitingForFriends = "Share the code with your friends";

    public Sound? playerJoin;
    public Sound? playerLeft;
    public GameObject FailedToJoinRoomWindow = null!;
    public TextGraphic? FailedToJoinRoomText;
    public GameObject CancelButton = null!;
    public Button startButtonPrivate = null!;
    public GameObject RoomIDObject = null!;
    public TextGraphic RoomIDText = null!;
    public GameObject[] OppoProgressBar = new GameObject[3];
    public GameObject[] OppoAvatar = new GameObject[3];
    public PictureGraphic[] OppoAvatarImage = new PictureGraphic[3];
    public TextGraphic?[] OppoNames = new TextGraphic?[3];
    public GameObject[] InviteToJoinButtons = new GameObject[3];
    public GameObject cancelGameButton = null!;
    public GameObject matchPlayersCanvas = null!;
    public GameObject? cantPlayNowOppo;
    public GameObject? longTimeMessage;
    public TextGraphic? statusText;
    public TextGraphic? titleText;
    /// <summary>Each opponent seat's place on the screen (seats 1 and 2 are hidden at two-seat tables).</summary>
    public GameObject?[] OppoSeats = new GameObject?[3];

    private GameManager Session => GameManager.Instance;

    /// <summary>
    /// Null when the session holds no hub of this type; callers then skip the room work, and
    /// PlayerJoined treats this client as not the master.
    /// </summary>
    private PlayFabManager? Hub => Session.playfabManager as PlayFabManager;

    /// <summary>
    /// True for the creator of a private room and false for a friend who came in by code, so the
    /// room code, the start button and the invite buttons show for the creator only.
    /// </summary>
    private bool CreatingPrivate => Session.type == MyGameType.Private && !Session.JoinedByID;

    protected override void Created() => Session.controlAvatars = this;

    /// <summary>
    /// Registers a second time, so this screen takes the slot back if something else filled it
    /// after Created.
    /// </summary>
    protected override void FirstFrame() => Session.controlAvatars = this;

    /// <summary>Prepares the screen for a new search.</summary>
    public void reset()
    {
        var session = Session;
        // Stays disabled until SetPrivateStartInteractable allows the start.
        startButtonPrivate.Interactable = false;
        startButtonPrivate.GameObject.SetActive(CreatingPrivate);
        if (Hub?.realtime is { } realtime)
        {
            Loop.Log.Line(CreatingPrivate ? "Timeout infinity" : "Timeout 0.2s");
            // A creator may wait long for friends and gets the long keep-alive; every other search
            // runs on the other value until cancelGame or cancelGameInvoke puts the long one back.
            realtime.KeepAliveSeconds = (int)(CreatingPrivate ? StaticStrings.photonDisconnectTimeoutLong : StaticStrings.photonDisconnectTimeout);
        }

        // The local player is included: a two-seat table needs 2 and has one opponent seat. With
        // four-player mode switched off, a private room needs 2 as well.
        session.requiredPlayers = session.type == MyGameType.TwoPlayer || !StaticStrings.isFourPlayerModeEnabled ? 2 : 4;
        RoomIDObject.SetActive(CreatingPrivate);
        RoomIDText.Text = Fetching;
        CancelButton.SetActive(false);
        cancelGameButton.SetActive(session.type != MyGameType.Private);
        FailedToJoinRoomWindow.SetActive(false);
        longTimeMessage?.SetActive(false);
        for (var i = 0; i < 3; i++)
        {
            // An empty seat shows either an invite button (the creator's private room) or a
            // progress bar (everything else), never both; PlayerDisconnected restores the same
            // choice.
            InviteToJoinButtons[i].SetActive(CreatingPrivate);
            OppoAvatar[i].SetActive(false);
            OppoProgressBar[i].SetActive(!CreatingPrivate);
        }

        // Opponent seats in use. With 1, the loop hides seats 1 and 2; with 3, it shows both. Seat
        // 0 is needed at every table, so the loop starts at 1.
        var seats = session.type == MyGameType.TwoPlayer || !StaticStrings.isFourPlayerModeEnabled ? 1 : 3;
        for (var i = 1; i < 3; i++)
        {
            OppoSeats[i]?.SetActive(i < seats);
        }

        SetStatus(CreatingPrivate ? WaitingForFriends : Searching);
        if (titleText is not null)
        {
            titleText.Text = session.type == MyGameType.Private ? "Private room" : "Finding players";
        }

        matchPlayersCanvas.SetActive(true);
    }

    /// <summary>A seat's invite button: challenge a friend from the friends list where there is one, else share the code.</summary>
    public void InviteFriends()
    {
        // The session may still refer to a menu whose object has been destroyed; the pattern
        // rejects that one too, and the code is shared instead.
        if (Session.facebookFriendsMenu is Social.FacebookFriendsMenu { GameObject.IsDestroyed: false } && Hub is { } hub)
        {
            hub.GetPlayfabFriends();
        }
        else
        {
            ShareCode();
        }
    }

    public void setCancelButton()
    {
        if (Session.type == MyGameType.Private)
        {
            CancelButton.SetActive(true);
        }
    }

    /// <summary>
    /// ShareCode reads the code back from this label, so the label must hold the bare room name
    /// without any decoration.
    /// </summary>
    public void updateRoomID(string roomName)
    {
        Session.privateRoomID = roomName;
        RoomIDText.Text = roomName;
    }

    /// <summary>A seat was filled (a human from his record, or a bot).</summary>
    public void PlayerJoined(int index, string id)
    {
        var session = Session;
        Loop.Log.LogInformation("PLAYJOINED");
        session.currentPlayersCount++;
        // The session must list the id before this call; an id it does not list leaves the seat's
        // widgets untouched.
        if (!session.opponentsIDs.Contains(id))
        {
            return;
        }

        Play(playerJoin);
        InviteToJoinButtons[index].SetActive(false);
        OppoAvatar[index].SetActive(true);
        OppoProgressBar[index].SetActive(false);
        if (session.opponentsAvatars[index] is { } picture)
        {
            OppoAvatarImage[index].Picture = picture;
        }

        if (OppoNames[index] is { } name)
        {
            name.Text = session.opponentsNames[index];
        }

        Loop.Log.LogInformation("Current players count: {Count}", session.currentPlayersCount);
        var master = Hub?.IsMaster ?? false;
        // With requiredPlayers at 4, counts of 2 and 3 make the master wait for another player and
        // a count of 4 makes it start. The other clients only update their screens, so the
        // decision to start is taken in one place.
        if (session.currentPlayersCount < session.requiredPlayers)
        {
            if (master)
            {
                Hub!.WaitForNewPlayer();
                Loop.Log.LogInformation("INVOKE PLAYJOINED");
            }
        }
        else
        {
            SetStatus(Starting);
            if (master)
            {
                Hub!.StartGame();
            }
        }
    }

    /// <summary>A seat was emptied: its player left.</summary>
    public void PlayerDisconnected(int index)
    {
        var session = Session;
        Play(playerLeft);
        session.currentPlayersCount--;
        // Emptying the id keeps the check in PlayerJoined from matching the player who has left.
        session.opponentsIDs[index] = "";
        session.opponentsNames[index] = "";
        session.opponentsAvatars[index] = null;
        if (CreatingPrivate)
        {
            InviteToJoinButtons[index].SetActive(true);
        }
        else
        {
            OppoProgressBar[index].SetActive(true);
        }

        OppoAvatar[index].SetActive(false);
        // The status may already say that the match is starting, so it goes back to the waiting
        // text.
        SetStatus(CreatingPrivate ? WaitingForFriends : Searching);
        Loop.Log.LogInformation("Current players count: {Count}", session.currentPlayersCount);
    }

    /// <summary>The room could not be joined or was closed; the window says why.</summary>
    public void ShowJoinFailed(string message)
    {
        if (FailedToJoinRoomText is { } text)
        {
            text.Text = message;
        }

        FailedToJoinRoomWindow.SetActive(true);
    }

    public void SetPrivateStartInteractable(bool interactable) => startButtonPrivate.Interactable = interactable;

    /// <summary>Shares the private room's code: on the desktop it goes to the clipboard with a toast.</summary>
    public void ShareCode()
    {
        var text = StaticStrings.SharePrivateLinkMessage + " " + RoomIDText.Text + "\n\n" + StaticStrings.SharePrivateLinkMessage2 + " " + StaticStrings.ShareApkLink;
        Loop.Platform.Share.ShareText("Share via", text);
    }

    public void StartGamePrivate() => Hub?.StartGame();

    /// <summary>Leaves a private room (the creator's and the joiner's cancel).</summary>
    public void CancelWaitingForPlayer()
    {
        if (Session.initMenuScript is InitMenuScript menu)
        {
            // The table choice stopped the menu music when it opened the search; leaving the room
            // brings it back.
            menu.PlayBackgroundMusic();
        }

        Hub?.CancelSearch();
        Hub?.realtime.LeaveRoom();
        cancelGame();
    }

    /// <summary>The public cancel: it takes effect after 3 seconds, unless somebody has joined by then.</summary>
    public void cancelMatching()
    {
        // Hidden before the delay starts, so a second press cannot queue another cancel.
        cancelGameButton.SetActive(false);
        Invoke(nameof(cancelGameInvoke), 3.0f, cancelGameInvoke);
    }

    public void cancelGameInvoke()
    {
        // Counted when the delay ends, not when the button was pressed. One other player in the
        // room is enough to keep the match: only the status text changes and the room is not left.
        // Without a hub the count is 0 and the cancel goes through.
        var others = Hub?.realtime.PlayerListOthers.Count ?? 0;
        Loop.Log.LogInformation("Length: {Count}", others);
        if (others > 0)
        {
            SetStatus(PlayFabManager.CancelTooLate);
            return;
        }

        Hub?.CancelSearch();
        Hub?.realtime.LeaveRoom();
        matchPlayersCanvas.SetActive(false);
        if (Hub?.realtime is { } realtime)
        {
            realtime.KeepAliveSeconds = (int)StaticStrings.photonDisconnectTimeoutLong;
        }

        Loop.Log.LogInformation("Timeout 2");
        Session.resetAllData();
    }

    /// <summary>
    /// Takes the screen down and restores the long keep-alive, but does not leave the room itself.
    /// CancelWaitingForPlayer leaves it before calling this; EnterPrivateCodeDialogController calls
    /// it after a failed join by code.
    /// </summary>
    public void cancelGame()
    {
        cantPlayNowOppo?.SetActive(false);
        matchPlayersCanvas.SetActive(false);
        FailedToJoinRoomWindow.SetActive(false);
        if (Hub?.realtime is { } realtime)
        {
            realtime.KeepAliveSeconds = (int)StaticStrings.photonDisconnectTimeoutLong;
        }

        Loop.Log.LogInformation("Timeout 1");
    }

    public void showLongTimeMessage()
    {
        // A call that arrives after the screen was closed is ignored.
        if (matchPlayersCanvas.ActiveSelf)
        {
            longTimeMessage?.SetActive(true);
        }
    }

    public void hideLongTimeMessage() => longTimeMessage?.SetActive(false);

    private void SetStatus(string text)
    {
        if (statusText is not null)
        {
            statusText.Text = text;
        }
    }

    private void Play(Sound? clip)
    {
        if (clip is not null)
        {
            Loop.Platform.Audio.Play(clip);
        }
    }
}
