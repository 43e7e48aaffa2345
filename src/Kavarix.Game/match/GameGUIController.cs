using System.Collections;
using System.Globalization;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Rules;
using Kavarix.Rules.Record;
using Kavarix.Services.Realtime;

namespace Kavarix.Game.Match;

/// <summary>
/// Runs one match in the game scene: seats everybody in the same order on every device, hands turns over,
/// runs the turn timers, handles departures, records the finish order and decides when the match is over.
/// </summary>
public sealed partial class GameGUIController : Behaviour, IRealtimeEventListener, IRealtimeCallbacks
{
    /// <summary>What the finish window says when a match ended because nobody could move.</summary>
    public const string StalledReason = "Nobody can move any more";

    /// <summary>Seconds the match waits for every device to say it is ready.</summary>
    public const float ReadyTimeLimit = 30;

    public static readonly Rgba colorRed = new(250, 12, 12);
    public static readonly Rgba colorBlue = new(0, 86, 255);
    public static readonly Rgba colorYellow = new(255, 163, 0);
    public static readonly Rgba colorGreen = new(8, 174, 30);

    public GameObject PrizeTopBar = null!;
    public GameObject? TIPButtonObject;
    public GameObject? TIPObject;
    public GameObject firstPrizeObject = null!;
    public GameObject SecondPrizeObject = null!;
    public TextGraphic firstPrizeText = null!;
    public TextGraphic secondPrizeText = null!;
    public GameObject? dropdownBtn;
    public Sound? WinSound;
    public Sound? oppoTurnSource;
    public Sound? ownTurnSound;
    public bool AllPlayersReady;
    public GameObject[][] PlayersPawns = new GameObject[4][];
    public GameObject[] PlayersDices = new GameObject[4];
    public GameObject[] HomeLockObjects = new GameObject[4];
    public GameObject ludoBoard = null!;
    public GameObject[] diceBackgrounds = new GameObject[4];
    public GameObject[][] playersPawnsColors = new GameObject[4][];
    public GameObject[][] playersPawnsMultiple = new GameObject[4][];
    public GameObject GameFinishWindow = null!;
    public GameObject? addedFriendWindow;

    /// <summary>Holds the profile window a tap on another seat's frame opens.</summary>
    public GameObject? PlayerInfoWindow;
    public GameObject? ChatWindow;
    public GameObject? ChatButton;
    public bool SecondPlayerOnDiagonal = true;
    public List<string> PlayersIDs = [];
    public GameObject[] Players = new GameObject[4];
    public GameObject[] PlayersTimers = new GameObject[4];
    public GameObject?[] PlayersChatBubbles = new GameObject?[4];
    public GameObject?[] PlayersChatBubblesText = new GameObject?[4];
    public GameObject?[] PlayersChatBubblesImage = new GameObject?[4];
    public GameObject[] ActivePlayers = [];
    public GameObject[] PlayersAvatarsButton = new GameObject[4];

    /// <summary>Each seat slot's colour mark (the colour-blind setting), tinted with the slot's colour.</summary>
    public GameObject?[] seatColourMarks = new GameObject?[4];
    public List<Picture?> avatars = [];
    public List<string> names = [];
    public List<PlayerObject> playerObjects = [];
    public int myIndex;
    public string myId = "";
    public int currentPlayerIndex;
    public int ActivePlayersInRoom;
    public string CurrentPlayerID = "";
    public string url = "";
    public List<PlayerObject> playersFinished = [];
    public bool iFinished;
    public bool FinishWindowActive;
    public int firstPlacePrize;
    public int secondPlacePrize;
    public int requiredToStart;
    private readonly List<string> heldFinishes = [];

    // Each device's actor in the room, by seat, known from the start: a departed player's events stay his seat's.
    private readonly Dictionary<int, int> seatOfActor = [];

    /// <summary>The "Reconnecting…" banner over the board while the connection is being got back (set by the layout).</summary>
    public GameObject? ReconnectingBanner;

    /// <summary>Opens the match record afresh for a match rebuilt from the room's log (the writer, and the record's time now).</summary>
    public Func<(MatchRecordWriter Writer, double Now)>? restartRecord;

    /// <summary>Shows the other players' chat messages in their seats' bubbles.</summary>
    public readonly Chat.ChatInbox chatInbox = new();

    /// <summary>The room this match plays in; offline it reaches nobody.</summary>
    public IRealtimeClient realtime = new OfflineRealtimeClient();

    /// <summary>Which colour row of the seat-colour table this device drew (0 to 3).</summary>
    public int colourRow;

    /// <summary>The turn passes to a seat (its seat index).</summary>
    public event Action<int>? TurnGiven;

    /// <summary>A seat finished (seat index, place).</summary>
    public event Action<int, int>? SeatFinished;

    /// <summary>A seat left the room (seat index).</summary>
    public event Action<int>? SeatLeft;

    /// <summary>A third six in a row ended the turn of a seat.</summary>
    public event Action<int>? TurnForfeited;

    /// <summary>The local player's turn passed because the timer ran out (seat index).</summary>
    public event Action<int>? TurnTimedOut;

    /// <summary>The local player tapped another seat's frame: that player's profile is open (his id).</summary>
    public event Action<string>? PlayerProfileOpened;

    /// <summary>Another player of the room asks to be friends (his id, his name); the friend-request dialog shows it.</summary>
    public event Action<string, string>? FriendRequestReceived;

    /// <summary>The finish window opened.</summary>
    public event Action? MatchClosed;

    /// <summary>Nobody could move any more, so the match ended; the seats still playing by place.</summary>
    public event Action<IReadOnlyList<int>>? MatchStalled;

    /// <summary>The match was rebuilt from the room's log after a lost connection, before the scene shows it.</summary>
    public event Action<MatchRestore>? MatchRestored;

    /// <summary>The connection to the room was lost mid-match and the game is getting it back: the local player's input is held.</summary>
    public bool Reconnecting { get; private set; }

    private GameManager Session => GameManager.Instance;

    private LudoGameController? Board => Session.miniGame as LudoGameController;

    public static IReadOnlyList<Rgba> SlotColours(int row) => row switch
    {
        1 => [colorBlue, colorYellow, colorGreen, colorRed],
        2 => [colorRed, colorBlue, colorYellow, colorGreen],
        3 => [colorGreen, colorRed, colorBlue, colorYellow],
        _ => [colorYellow, colorGreen, colorRed, colorBlue],
    };

    protected override void Created()
    {
        realtime.AddEventListener(this);
        realtime.AddCallbackTarget(this);
    }

    protected override void Destroyed()
    {
        realtime.RemoveEventListener(this);
        realtime.RemoveCallbackTarget(this);
    }

    /// <summary>Re-subscribes to another room client (the layout hands it over before the first frame).</summary>
    public void UseRealtime(IRealtimeClient client)
    {
        realtime.RemoveEventListener(this);
        realtime.RemoveCallbackTarget(this);
        realtime = client;
        realtime.AddEventListener(this);
        realtime.AddCallbackTarget(this);
    }

    protected override void FirstFrame()
    {
        var session = Session;
        requiredToStart = session.requiredPlayers;
        session.dropdownButton = dropdownBtn;

        realtime.RaiseEvent(EnumPhoton.ReadyToPlay, EventContent.FromInt(0));
        SetColours(Loop.CosmeticRandom.Next(0, 4));
        if (session.isLocalMultiplayer && session.isPlayingWithComputer)
        {
            PrizeTopBar.SetActive(false);
        }

        MatchAccounting.ChargeStake(this);
        currentPlayerIndex = 0;
        if (string.IsNullOrEmpty(myId))
        {
            myId = realtime.NickName;
        }

        SeatPlayers();
        if (session.type == MyGameType.Private)
        {
            requiredToStart = playerObjects.Count;
        }

        PlaceSeats();
        RememberActors();
        currentPlayerIndex = Math.Clamp(session.firstPlayerInGame, 0, Math.Max(playerObjects.Count - 1, 0));
        session.currentPlayer = playerObjects[currentPlayerIndex];
        session.playerObjects = playerObjects;
        ComputePrizes();
        var locked = session.mode is MyGameMode.Quick or MyGameMode.Master;
        foreach (var player in playerObjects)
        {
            player.homeLockObjects?.SetActive(locked);
        }

        session.needToKillOpponentToEnterHome = locked;
        CountReady();
        CheckPlayersIfShouldFinishGame();
        StartRoutine(WaitForPlayers());
    }

    /// <summary>Colours of the seat slots and the board's turn so the local colour sits at the local corner.</summary>
    public void SetColours(int row)
    {
        colourRow = row;
        var colours = SlotColours(row);
        ludoBoard.Rotation = 90 * row;
        for (var s = 0; s < 4; s++)
        {
            Tint(diceBackgrounds[s], colours[s]);
            Tint(seatColourMarks[s], colours[s]);
            foreach (var picture in playersPawnsColors[s] ?? [])
            {
                Tint(picture, colours[s]);
            }

            foreach (var picture in playersPawnsMultiple[s] ?? [])
            {
                Tint(picture, colours[s]);
            }
        }
    }

    public int GetCurrentPlayerIndex() => currentPlayerIndex;

    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    public void SetTurn()
    {
        Loop.Log.Line("SET TURN CALLED");
        if (Reconnecting)
        {
            // The room goes on without this device: its turn is set again from the room's log on the return.
            return;
        }

        if (Board?.RulesState() is { } state && MatchRules.IsStalled(state))
        {
            EndStalledMatch(state);
            return;
        }

        foreach (var player in playerObjects)
        {
            player.DiceController()?.EnableDiceShadow();
        }

        var seat = playerObjects[currentPlayerIndex];
        seat.DiceController()?.DisableDiceShadow();
        Session.currentPlayer = seat;
        TurnGiven?.Invoke(currentPlayerIndex);
        if (seat.id == myId)
        {
            SetMyTurn();
        }
        else if (!seat.isBot)
        {
            SetOpponentTurn();
        }
        else
        {
            BotTurn();
        }
    }

    public void SetMyTurn()
    {
        Session.isMyTurn = true;
        Session.miniGame?.setMyTurn();
        StartTimer();
    }

    public void SetOpponentTurn()
    {
        Loop.Log.Line("Opponent turn");
        Play(oppoTurnSource);
        Session.isMyTurn = false;
        StartTimer();
    }

    public void BotTurn()
    {
        Play(oppoTurnSource);
        Session.isMyTurn = false;
        Loop.Log.Line("Bot Turn");
        StartTimer();
        Session.miniGame?.BotTurn(true);
    }

    /// <summary>Moves <see cref="currentPlayerIndex"/> to the next active seat after <paramref name="current"/>, as the rules give turns.</summary>
    public void setCurrentPlayerIndex(int current)
    {
        var n = playerObjects.Count;
        if (n == 0)
        {
            return;
        }

        currentPlayerIndex = MatchRules.NextSeat(n, ((current % n) + n) % n, IsActive);
        Session.currentPlayer = playerObjects[currentPlayerIndex];
    }

    public void BotDelay()
    {
        if (FinishWindowActive)
        {
            return;
        }

        setCurrentPlayerIndex(currentPlayerIndex);
        SetTurn();
    }

    /// <summary>Ends the current turn: a bot's on every device alike, the local player's by telling the room.</summary>
    public void SendFinishTurn()
    {
        if (FinishWindowActive || ActiveCount() < 2)
        {
            return;
        }

        if (Session.currentPlayer is { isBot: true })
        {
            BotDelay();
            return;
        }

        realtime.RaiseEvent(EnumPhoton.NextPlayerTurn, EventContent.FromInt(myIndex));
        Loop.Log.Line("PLAYER BEFORE: " + currentPlayerIndex);
        setCurrentPlayerIndex(myIndex);
        Loop.Log.Line("PLAYER AFTER: " + currentPlayerIndex + " isbot: " + playerObjects[currentPlayerIndex].isBot);
        SetTurn();
        Session.miniGame?.setOpponentTurn();
    }

    public void StartTimer()
    {
        for (var i = 0; i < playerObjects.Count; i++)
        {
            playerObjects[i].timer?.SetActive(i == currentPlayerIndex);
        }
    }

    public void StopTimers()
    {
        foreach (var player in playerObjects)
        {
            player.timer?.SetActive(false);
        }
    }

    public void PauseTimers()
    {
        if (CurrentSeatTimer() is { } timer)
        {
            timer.Pause();
        }
    }

    public void restartTimer()
    {
        if (CurrentSeatTimer() is { } timer)
        {
            timer.restartTimer();
        }
    }

    internal void PlayOwnTurnSound() => Play(ownTurnSound);

    internal void RaiseForfeit() => TurnForfeited?.Invoke(currentPlayerIndex);

    internal void RaiseTimeout() => TurnTimedOut?.Invoke(currentPlayerIndex);

    public void FinishedGame()
    {
        var current = Session.currentPlayer;
        if (current is not null)
        {
            SetFinishGame(current.id, current.id == myId);
        }
    }

    /// <summary>Records that player <paramref name="id"/> has finished (<paramref name="me"/>: the local player).</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished)
        {
            return;
        }

        Loop.Log.Line("SET FINISH");
        var p = GetPlayerPosition(id);
        if (p >= 0 && playersFinished.Contains(playerObjects[p]))
        {
            // A seat is placed once, however often its finish is told.
            return;
        }

        ActivePlayersInRoom--;
        if (p < 0)
        {
            return;
        }

        var seat = playerObjects[p];
        var place = PlaceSeat(p);
        LeaveBoardIfOthersPlayOn(p);
        if (me)
        {
            realtime.KeepAliveSeconds = (int)StaticStrings.photonDisconnectTimeoutLong;
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                realtime.RaiseEvent(EnumPhoton.FinishedGame, EventContent.FromText(myId));
                Loop.Log.Line("set finish call finish turn");
                SendFinishTurn();
            }

            MatchAccounting.CreditPlace(this, place);
        }
        else if (Session.currentPlayer is { isBot: true })
        {
            SendFinishTurn();
        }

        seat.AvatarController()?.setPositionSprite(place);
        CheckPlayersIfShouldFinishGame();
        ApplyHeldFinishes();
    }

    // A device tells its seat's finish after that seat's last move, or when its seat is the last one playing. Here
    // the moves before it may still be playing out (a bot's last move, played on every device): the finish waits
    // until it can have happened on this board too, so every device places the seats in the same order.
    private void HoldFinish(string id)
    {
        heldFinishes.Add(id);
        ApplyHeldFinishes();
    }

    private void ApplyHeldFinishes()
    {
        for (var i = 0; i < heldFinishes.Count; i++)
        {
            var p = GetPlayerPosition(heldFinishes[i]);
            if (p < 0 || !IsActive(p) || FinishWindowActive)
            {
                heldFinishes.RemoveAt(i--);
            }
            else if (p == currentPlayerIndex || ActiveCount() == 1)
            {
                var id = heldFinishes[i];
                heldFinishes.RemoveAt(i);
                SetFinishGame(id, false);
                return;
            }
        }
    }

    /// <summary>
    /// Nothing can change any more (no seat still playing may move any value): every device ends the match alike,
    /// placing the seats still playing by the rules' order.
    /// </summary>
    public void EndStalledMatch(MatchState state)
    {
        var order = MatchRules.StalledPlaces(state, currentPlayerIndex);
        Loop.Log.Line("Nobody can move any more: the match is over");
        MatchStalled?.Invoke(order);
        StopTimers();
        Board?.Unhighlight();
        foreach (var p in order)
        {
            ActivePlayersInRoom--;
            var place = PlaceSeat(p);
            if (playerObjects[p].id == myId)
            {
                iFinished = true;
                MatchAccounting.CreditPlace(this, place);
            }

            playerObjects[p].AvatarController()?.setPositionSprite(place);
        }

        ShowGameFinishWindow();
        GameFinishWindow.GetRequiredBehaviour<GameFinishWindowController>().ShowReason(StalledReason);
    }

    public void StopAndFinishGame()
    {
        StopTimers();
        SetFinishGame(myId, true);
        ShowGameFinishWindow();
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive)
        {
            return;
        }

        FinishWindowActive = true;
        var others = new List<PlayerObject>();
        for (var i = 0; i < playerObjects.Count; i++)
        {
            if (IsActive(i) && !playersFinished.Contains(playerObjects[i]))
            {
                others.Add(playerObjects[i]);
            }
        }

        GameFinishWindow.GetRequiredBehaviour<GameFinishWindowController>()
            .showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        MatchClosed?.Invoke();
    }

    /// <summary>Closes the match when at most one seat is still playing.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive)
        {
            return;
        }

        var active = ActiveCount();
        if (active == 1)
        {
            if (!iFinished)
            {
                StopAndFinishGame();
            }
            else if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (active == 0)
        {
            StopAndFinishGame();
        }
        else if (iFinished)
        {
            TIPButtonObject?.SetActive(true);
        }
    }

    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var player in playerObjects)
        {
            if (player.id.Contains(PlayerObject.BotMarker, StringComparison.Ordinal) && player.AvatarController() is { Active: true } frame)
            {
                frame.finished = true;
                return true;
            }
        }

        return false;
    }

    public void AddBotToListOfWinners()
    {
        foreach (var player in playerObjects)
        {
            if (player.id.Contains(PlayerObject.BotMarker, StringComparison.Ordinal) && player.AvatarController() is { Active: true })
            {
                playersFinished.Add(player);
            }
        }
    }

    /// <summary>The seat <paramref name="i"/> has left the room.</summary>
    public void setPlayerDisconnected(int i)
    {
        requiredToStart--;
        if (FinishWindowActive)
        {
            return;
        }

        var seat = playerObjects[i];
        var frame = seat.AvatarController();
        var hadFinished = frame?.finished ?? false;
        if (!hadFinished)
        {
            ActivePlayersInRoom--;
        }

        Loop.Log.Line("Active players: " + ActivePlayersInRoom);
        frame?.PlayerLeftRoom();
        if (currentPlayerIndex == i && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady)
            {
                SetTurn();
            }
        }

        seat.dice?.SetActive(false);
        if (!hadFinished)
        {
            foreach (var pawn in seat.PawnControllers())
            {
                LudoGameController.SendHome(pawn);
            }
        }

        SeatLeft?.Invoke(i);
    }

    /// <summary>Back to the menu; leaving before finishing forfeits the stake.</summary>
    public void LeaveGame(bool finishWindow)
    {
        var session = Session;
        if (session.isLocalMultiplayer && !session.isPlayingWithComputer)
        {
            session.roomOwner = false;
            session.resetAllData();
            LoadMenu();
            return;
        }

        if (iFinished && !finishWindow && !FinishWindowActive)
        {
            ShowGameFinishWindow();
            return;
        }

        // An absent count counts as 1, so the first close stores 2.
        Loop.Preferences.SetInt("GamesPlayed", Loop.Preferences.GetInt("GamesPlayed", 1) + 1);
        LoadMenu();
        realtime.KeepAliveSeconds = (int)StaticStrings.photonDisconnectTimeoutLong;
        realtime.LeaveRoom();
        session.roomOwner = false;
        session.resetAllData();
    }

    public void ButtonClick(string id)
    {
        CurrentPlayerID = id;
        var p = GetPlayerPosition(id);
        if (p >= 0 && IsActive(p))
        {
            var seat = playerObjects[p];
            Loop.Log.Line("Player info: " + seat.name);
            PlayerInfoWindow?.GetBehaviour<Menu.PlayerInfoController>()?.ShowPlayerInfo(seat.avatar, seat.name, seat.data);
            PlayerProfileOpened?.Invoke(id);
        }
    }

    /// <summary>
    /// Asks the backend to befriend the player whose profile is open (<see cref="CurrentPlayerID"/>), never a bot
    /// or the local player; on success the room hears of it (event 177). <paramref name="added"/> runs once the
    /// backend has added him; a refusal shows why, not the confirmation.
    /// </summary>
    public void AddFriendButtonClick() => AddFriendButtonClick(null);

    public void AddFriendButtonClick(Action? added)
    {
        var target = CurrentPlayerID;
        var seat = GetPlayerPosition(target);
        if (seat < 0 || seat == myIndex)
        {
            Loop.Log.Line("Add Friend - no other player's profile is open");
            return;
        }

        if (playerObjects[seat].isBot || target.Contains(PlayerObject.BotMarker, StringComparison.Ordinal))
        {
            Loop.Log.Line("Add Friend - It's bot!");
            return;
        }

        var shownName = playerObjects[seat].name;
        BackendCalls.Run(Session, backend => backend.AddFriendAsync(target), result =>
        {
            if (result.Ok)
            {
                // Fields are split at ";": a social-network name may hold one, so it is sent without.
                var name = (Session.nameMy ?? "").Replace(";", "", StringComparison.Ordinal);
                realtime.RaiseEvent(EnumPhoton.AddFriend, EventContent.FromText(myId + ";" + name + ";" + target));
                Social.AddedFriendWindow.Show(addedFriendWindow, shownName + Social.AddedFriendWindow.AddedText);
                Loop.Log.Line("Added friend successfully");
                added?.Invoke();
            }
            else
            {
                Social.AddedFriendWindow.Show(addedFriendWindow, Social.AddedFriendWindow.RefusedText);
                Loop.Log.Line("Error adding friend: " + result.Error?.Code);
            }
        });
    }

    public void TIPButton() => TIPObject?.SetActive(!(TIPObject?.ActiveSelf ?? true));

    public void ShowHideChatWindow()
    {
        if (ChatWindow is null)
        {
            return;
        }

        ChatWindow.SetActive(!ChatWindow.ActiveSelf);
        if (ChatButton?.GetBehavioursInChildren<TextGraphic>().FirstOrDefault() is { } label)
        {
            label.Text = ChatWindow.ActiveSelf ? "X" : "CHAT";
        }
    }

    public void ShowHideDropdown() => dropdownBtn?.SetActive(!dropdownBtn.ActiveSelf);

    public void ShareScreenShot()
    {
        var file = Path.Combine(Path.GetTempPath(), "kavarix-result.png");
        Loop.Platform.Screenshots.Capture(file);
        Loop.Platform.Share.ShareImage(file, StaticStrings.ShareScreenShotText, StaticStrings.ShareScreenShotText + " " + StaticStrings.ShareApkLink);
    }

    public void OnEvent(RealtimeEvent realtimeEvent)
    {
        Loop.Log.Line("received event: " + realtimeEvent.Code);
        var content = realtimeEvent.Content;
        switch (realtimeEvent.Code)
        {
            // A seat's turn and finish are told only by that seat's own device.
            case EnumPhoton.NextPlayerTurn when content.Kind == EventContentKind.Int && SentBySeat(realtimeEvent, content.IntValue):
                var seat = content.IntValue;
                AfterReplays(() => OnNextPlayerTurn(seat));
                break;
            case EnumPhoton.FinishedGame when content.Kind == EventContentKind.Text && content.TextValue is { } id
                && SentBySeat(realtimeEvent, GetPlayerPosition(id)):
                AfterReplays(() => HoldFinish(id));
                break;
            case EnumPhoton.AddFriend when content.Kind == EventContentKind.Text && content.TextValue?.Split(';') is [var sender, var senderName, var target]
                && sender == SenderId(realtimeEvent):
                if (Loop.Preferences.GetInt(StaticStrings.FriendsRequestesKey) != 0)
                {
                    Loop.Log.Line("Invitations OFF");
                }
                else if (target == myId)
                {
                    FriendRequestReceived?.Invoke(sender, senderName);
                }

                break;
            case EnumPhoton.SendChatMessage or EnumPhoton.SendChatEmojiMessage:
                chatInbox.Receive(this, realtimeEvent);
                break;
        }
    }

    /// <summary>The player id of the device that sent <paramref name="e"/>, or null when it is not in the room.</summary>
    public string? SenderId(RealtimeEvent e) =>
        realtime.PlayerListOthers.FirstOrDefault(p => p.ActorNumber == e.SenderActor)?.NickName;

    /// <summary>Whether <paramref name="e"/> came from the device of seat <paramref name="seat"/>.</summary>
    public bool SentBySeat(RealtimeEvent e, int seat) =>
        seat >= 0 && seat < playerObjects.Count && !playerObjects[seat].isBot && playerObjects[seat].id == SenderId(e);

    // Hand-overs, finishes and departures wait for the rolls and moves before them to play out here.
    private void AfterReplays(Action step)
    {
        if (Board is { } board)
        {
            board.Replay(() =>
            {
                step();
                return null;
            });
        }
        else
        {
            step();
        }
    }

    public void OnPlayerLeftRoom(RealtimePlayer otherPlayer) => AfterReplays(() => PlayerLeft(otherPlayer));

    private void PlayerLeft(RealtimePlayer otherPlayer)
    {
        Loop.Log.Line("Player disconnected: " + otherPlayer.NickName);
        var i = GetPlayerPosition(otherPlayer.NickName);
        if (i >= 0)
        {
            setPlayerDisconnected(i);
        }

        CheckPlayersIfShouldFinishGame();
        ApplyHeldFinishes();
    }

    /// <summary>Another device ended its player's turn; a stale or repeated hand-over is ignored.</summary>
    public void OnNextPlayerTurn(int x)
    {
        if (FinishWindowActive || x < 0 || x >= playerObjects.Count || currentPlayerIndex != x)
        {
            return;
        }

        var frame = playerObjects[x].AvatarController();
        if (frame is { Active: false, finished: false })
        {
            return;
        }

        setCurrentPlayerIndex(x);
        SetTurn();
    }

    // Seat p has finished or left: one more place, its frame and die retired.
    private int PlaceSeat(int p)
    {
        var place = MarkPlaced(p);
        SeatFinished?.Invoke(p, place);
        return place;
    }

    private int MarkPlaced(int p)
    {
        var seat = playerObjects[p];
        playersFinished.Add(seat);
        var place = playersFinished.Count;
        if (seat.AvatarController() is { } frame)
        {
            frame.Name.Text = "";
            frame.Active = false;
            frame.finished = true;
            if (place == 1)
            {
                frame.Crown.SetActive(true);
            }
        }

        seat.dice?.SetActive(false);
        return place;
    }

    // A finished seat's pawns still out would block and shelter for ever while others play on: they leave the board.
    private void LeaveBoardIfOthersPlayOn(int p)
    {
        if (Board?.RulesState() is not { } state)
        {
            return;
        }

        var leaving = new List<int>();
        MatchRules.StopPlaying(state, p, SeatStatus.Finished, leaving);
        var pawns = leaving.Select(Board.PawnOf).Where(pawn => pawn.isOnBoard).ToList();
        foreach (var pawn in pawns)
        {
            Board.RaisePawnLeft(pawn);
        }

        foreach (var pawn in pawns.Where(pawn => pawn.isOnBoard))
        {
            LudoGameController.SendHome(pawn);
        }
    }

    public bool IsActive(int seat) => playerObjects[seat].AvatarController()?.Active ?? true;

    private int ActiveCount()
    {
        var count = 0;
        for (var i = 0; i < playerObjects.Count; i++)
        {
            if (IsActive(i))
            {
                count++;
            }
        }

        return count;
    }

    private void SeatPlayers()
    {
        var session = Session;
        // Each seat from its slot's id, name and picture together, so an emptied slot leaves no gap.
        playerObjects = [new PlayerObject(session.nameMy ?? "", myId, session.avatarMy)];
        for (var i = 0; i < session.opponentsIDs.Count; i++)
        {
            if (!string.IsNullOrEmpty(session.opponentsIDs[i]))
            {
                playerObjects.Add(new PlayerObject(session.opponentsNames[i] ?? "", session.opponentsIDs[i], session.opponentsAvatars[i]));
            }
        }

        // Ordinal, so every device sorts alike whatever its culture.
        playerObjects = [.. playerObjects.OrderBy(p => p.id, StringComparer.Ordinal)];
        PlayersIDs = [.. playerObjects.Select(p => p.id)];
        names = [.. playerObjects.Select(p => p.name)];
        avatars = [.. playerObjects.Select(p => p.avatar)];
        foreach (var player in playerObjects)
        {
            Loop.Log.Line(player.id);
        }

        ActivePlayersInRoom = playerObjects.Count;
        myIndex = Math.Max(0, playerObjects.FindIndex(p => p.id == myId));
        session.myPlayerIndex = myIndex;
    }

    private void PlaceSeats()
    {
        var n = playerObjects.Count;
        if (n == 2)
        {
            var hidden = SecondPlayerOnDiagonal ? new[] { 1, 3 } : [2, 3];
            foreach (var s in hidden)
            {
                Players[s].SetActive(false);
                foreach (var pawn in PlayersPawns[s])
                {
                    pawn.SetActive(false);
                }

                PlayersDices[s].SetActive(false);
                HomeLockObjects[s]?.SetActive(false);
            }

            ActivePlayers = SecondPlayerOnDiagonal ? [Players[0], Players[2]] : [Players[0], Players[1]];
        }
        else
        {
            ActivePlayers = Players;
        }

        for (var k = 0; k < n; k++)
        {
            var p = (myIndex + k) % n;
            var s = n == 2 && SecondPlayerOnDiagonal && k == 1 ? 2 : k;
            var seat = playerObjects[p];
            seat.timer = PlayersTimers[s];
            seat.ChatBubble = PlayersChatBubbles[s];
            seat.ChatBubbleText = PlayersChatBubblesText[s];
            seat.ChatbubbleImage = PlayersChatBubblesImage[s];
            seat.dice = PlayersDices[s];
            seat.pawns = PlayersPawns[s];
            foreach (var pawn in seat.PawnControllers())
            {
                pawn.playerIndex = p;
            }

            seat.homeLockObjects = HomeLockObjects[s];
            if (p != myIndex && PlayersAvatarsButton[s]?.GetBehaviour<Button>() is { } tap)
            {
                var id = seat.id;
                tap.RemoveAllClicks();
                tap.AddClick(() => ButtonClick(id));
            }

            seat.AvatarObject = ActivePlayers[Math.Min(k, ActivePlayers.Length - 1)];
            if (seat.AvatarController() is { } frame)
            {
                frame.Name.Text = seat.name;
                if (seat.avatar is not null)
                {
                    frame.Avatar.Picture = seat.avatar;
                }
            }
        }
    }

    private void ComputePrizes()
    {
        var stake = Session.payoutCoins;
        var commission = Loop.Preferences.GetInt(StaticStrings.PayoutCommisionKey, 0);
        var (first, second) = Prizes(ActivePlayersInRoom, stake, commission);
        firstPlacePrize = first;
        secondPlacePrize = second;
        Loop.Log.Line("Payout Commision is : " + (100 - commission));
        firstPrizeText.Text = CoinText(firstPlacePrize) + " INR";
        secondPrizeText.Text = CoinText(secondPlacePrize) + " INR";
        if (secondPlacePrize == 0)
        {
            SecondPrizeObject.SetActive(false);
            firstPrizeObject.Position = SecondPrizeObject.Position;
            firstPrizeObject.AnchorMin = SecondPrizeObject.AnchorMin;
            firstPrizeObject.AnchorMax = SecondPrizeObject.AnchorMax;
        }
    }

    /// <summary>
    /// First and second prize for a match of <paramref name="seats"/> seats, worked out in 64 bits. A prize
    /// beyond a 32-bit balance throws rather than wrapping round (the dashboard refuses such stakes).
    /// </summary>
    public static (int First, int Second) Prizes(int seats, int stake, int commission)
    {
        var share = (long)stake * (100 - commission) / 100;
        return seats switch
        {
            2 => (checked((int)(2 * share)), 0),
            3 => (checked((int)(2 * share)), stake),
            4 => (checked((int)(3 * share)), stake),
            _ => (stake, 0),
        };
    }

    /// <summary>Whole coins grouped in thousands with blanks.</summary>
    public static string CoinText(int coins)
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.NumberGroupSeparator = " ";
        return coins.ToString("#,0", format);
    }

    private void CountReady()
    {
        var session = Session;
        var inRoom = realtime.PlayerListOthers.Select(p => p.NickName).ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (seat.id.Contains(PlayerObject.BotMarker, StringComparison.Ordinal))
            {
                session.readyPlayersCount++;
            }
            else if (i != myIndex && !inRoom.Contains(seat.id))
            {
                session.readyPlayersCount++;
                Loop.Log.Line("Ready players: " + session.readyPlayersCount);
                setPlayerDisconnected(i);
            }
        }
    }

    private IEnumerator WaitForPlayers()
    {
        var until = Loop.Clock.Time + ReadyTimeLimit;
        while (true)
        {
            Loop.Log.Line("Waiting for players " + Session.readyPlayersCount + " - " + requiredToStart);
            yield return Wait.Seconds(0.1);
            if (Session.readyPlayersCount >= requiredToStart)
            {
                break;
            }

            if (Loop.Clock.Time >= until)
            {
                DepartAbsentSeats();
                break;
            }
        }

        AllPlayersReady = true;
        if (!FinishWindowActive)
        {
            SetTurn();
        }
    }

    // The ready wait is over: a device that never said it is ready counts as departed.
    private void DepartAbsentSeats()
    {
        for (var i = 0; i < playerObjects.Count; i++)
        {
            var seat = playerObjects[i];
            if (i != myIndex && !seat.isBot && IsActive(i) && !Session.readyPlayerIds.Contains(seat.id))
            {
                Loop.Log.Line("Not ready in time: " + i);
                setPlayerDisconnected(i);
            }
        }

        CheckPlayersIfShouldFinishGame();
    }

    private UpdatePlayerTimer? CurrentSeatTimer() =>
        currentPlayerIndex < playerObjects.Count ? playerObjects[currentPlayerIndex].TimerController() : null;

    private void LoadMenu()
    {
        if (Loop.Scenes.IsRegistered("MenuScene"))
        {
            Loop.Scenes.Load("MenuScene");
        }
        else
        {
            Loop.RequestQuit();
        }
    }

    private void Play(Sound? clip)
    {
        if (clip is not null)
        {
            Loop.Platform.Audio.Play(clip);
        }
    }

    private static void Tint(GameObject? target, Rgba colour)
    {
        if (target?.GetBehaviour<Layout.SeatColourPicture>() is { } painted)
        {
            painted.Show(colour);
        }
        else if (target?.GetBehaviour<Graphic>() is { } graphic)
        {
            graphic.Color = colour;
        }
    }
}
