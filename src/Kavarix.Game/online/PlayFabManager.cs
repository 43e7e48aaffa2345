/*
 * Connects the hub to the realtime and chat services and turns their callbacks into session state,
 * seats and matching screen updates. A token starts both connections; the master and lobby
 * callbacks then set two flags that the search routines poll, and a random join that finds nothing
 * leads to creating a room. On entering a room the other players' seats are claimed at once and
 * filled later, when their records arrive. Seats, stake, type and counts live in the shared
 * GameManager session, so the order in which callbacks change it matters. Created registers for
 * the realtime callbacks and Destroyed removes them.
 */
using System.Collections;
using System.Globalization;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Routines;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Match;
using Kavarix.Game.Menu;
using Kavarix.Services.Backend;
using Kavarix.Services.Chat;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Online;

/// <summary>
/// The online hub's realtime side: the connection after the token, the lobby, random join and room
/// creation, private rooms, seats from the other players' records, departures, the master, the keep-alive
/// and the lobby events; and the chat connection with its reconnect. Everything runs on the main loop.
/// </summary>
public sealed partial class PlayFabManager : Behaviour, IRealtimeCallbacks, IRealtimeEventListener, IChatClientListener
{
    /// <summary>Property of a private room: its rule set (the number of a <see cref="MyGameMode"/>).</summary>
    public const string RulesProperty = "pr";

    public const string InvitationsChannel = "invitationsChannel";
    public const string AppVersion = "1.4";

    /// <summary>
    /// Also used as the realtime nickname and login id, so it must be set before the token arrives.
    /// Seats and the new master check compare nicknames with player ids.
    /// </summary>
    public string PlayFabId = "";
    /// <summary>
    /// Kept for the chat login, which reads it at each ConnectChat; a refused chat token is
    /// replaced here before the next try.
    /// </summary>
    public string authToken = "";
    /// <summary>
    /// Set by OnCreatedRoom and cleared on leaving. OnJoinedRoom uses it to tell a room created
    /// here from one joined.
    /// </summary>
    public bool roomOwner;
    /// <summary>
    /// Together with isInLobby this is the gate for random joins and for creating a public room:
    /// both must be true.
    /// </summary>
    public bool isInMaster;
    public bool isInLobby;
    public IChatClient? chatClient;
    /// <summary>The built-in avatars; the login scene makes the hub before the menu makes the pictures' holder, so they start as the game's own.</summary>
    public Picture[] avatarSprites = [.. Art.GameArt.Avatars];

    /// <summary>
    /// Called for every chat connection, so each attempt gets a new client.
    /// </summary>
    private readonly Func<IChatClientListener, IChatClient> chatFactory;
    /// <summary>
    /// Asked at each connect; null means the server's address is not known yet.
    /// </summary>
    private readonly Func<RealtimeConnectionSettings?> settings;

    public PlayFabManager(IRealtimeClient realtime, Func<IChatClientListener, IChatClient> chatFactory, RealtimeConnectionSettings settings)
        : this(realtime, chatFactory, () => settings)
    {
    }

    /// <summary>A hub whose server address is read when it connects (the embedded server may still be starting).</summary>
    public PlayFabManager(IRealtimeClient realtime, Func<IChatClientListener, IChatClient> chatFactory, Func<RealtimeConnectionSettings?> settings)
    {
        this.realtime = realtime;
        this.chatFactory = chatFactory;
        this.settings = settings;
    }

    public IRealtimeClient realtime { get; }

    /// <summary>
    /// Where room callbacks send the match flow. Created fills in this hub only when nothing was
    /// assigned before.
    /// </summary>
    public IMatchmakingFlow? matchmaking { get; set; }

    private GameManager Session => GameManager.Instance;

    private ILogger Log => Loop.Log;

    // The matching screen while it exists (the menu's objects are gone once the match scene is loaded).
    private IMatchingScreen? MatchingScreen =>
        Session.controlAvatars is { GameObject.IsDestroyed: false } behaviour && behaviour is IMatchingScreen screen ? screen : null;

    /// <summary>The token arrived.</summary>
    public void OnPhotonAuthenticationSuccess(string token)
    {
        Log.LogInformation("Photon token acquired");
        // Without an address this call connects nothing and does not keep the token, so authToken
        // still holds its earlier value.
        if (settings() is not { } connection)
        {
            Log.LogInformation("Photon token acquired before the server's address is known");
            return;
        }

        var auth = Authentication(token);
        realtime.AuthValues = auth;
        realtime.ConnectUsingSettings(connection);
        realtime.NickName = PlayFabId;
        // Must be stored before ConnectChat, which builds its login from this field and not from
        // the argument.
        authToken = token;
        getPlayerDataRequest();
        ConnectChat();
    }

    public void OnPlayFabError(string message) => Log.LogInformation("Playfab Error: {Message}", message);

    /// <summary>Looks for an open room of the table (mode, seats and stake).</summary>
    public void JoinRoomAndStartGame()
    {
        var expected = new Dictionary<string, RoomPropertyValue> { ["m"] = MatchKey(Session) };
        // Stops a search already running and clears the cancelled flag, so a room found now is not
        // left at once.
        StartSearch(expected);
    }

    /// <summary>
    /// Checks the gate at once and then every 5 seconds, asks for a room a single time and ends.
    /// The answer comes back through OnJoinedRoom or OnJoinRandomFailed.
    /// </summary>
    public IEnumerator TryToJoinRandomRoom(IReadOnlyDictionary<string, RoomPropertyValue> expected)
    {
        while (true)
        {
            Log.LogInformation("here: {Required}", Session.requiredPlayers);
            Log.LogInformation("players in the romm right now : {Count}", Session.currentPlayersCount);
            if (isInLobby && isInMaster)
            {
                realtime.JoinRandomRoom(expected, 0);
                yield break;
            }

            yield return Wait.Seconds(5);
        }
    }

    /// <summary>
    /// Waits for the same gate, looking every 0.05 seconds. No name is given to the room;
    /// OnCreatedRoom reads it from the current room afterwards.
    /// </summary>
    public IEnumerator TryToCreateGameAfterFailedToJoinRandom(RoomOptions options)
    {
        while (!(isInLobby && isInMaster))
        {
            yield return Wait.Seconds(0.05);
        }

        realtime.CreateRoom(null, options);
    }

    /// <summary>An unlisted room named by a fresh code, joined by that name only.</summary>
    public void CreatePrivateRoom()
    {
        // The room is the player's own, so a later failure is not reported as a failed code join.
        // Clearing the cancelled flag keeps OnJoinedRoom from leaving the new room.
        Session.JoinedByID = false;
        searchCancelled = false;
        // Drawn anew on each call: OnCreateRoomFailed comes back here, so a retry does not insist
        // on a code that was refused.
        var code = NewRoomCode();
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            IsVisible = false,
            CustomRoomPropertiesForLobby = ["pc"],
            // The room holds its rule set too: whoever joins by the code plays the creator's rules, not his own last choice.
            CustomRoomProperties = new Dictionary<string, RoomPropertyValue> { ["pc"] = Session.payoutCoins, [RulesProperty] = (int)Session.mode },
        };
        Log.LogInformation("Private room created");
        realtime.CreateRoom(code, options);
    }

    /// <summary>
    /// Gives the lowest index whose id is null or empty: "a", "", "" gives 1. It also gives 0 when
    /// no seat is free, so the result alone does not prove a free seat; AddBots looks at the seat
    /// again.
    /// </summary>
    public int GetFirstFreeSlot()
    {
        for (var i = 0; i < Session.opponentsIDs.Count; i++)
        {
            if (string.IsNullOrEmpty(Session.opponentsIDs[i]))
            {
                return i;
            }
        }

        return 0;
    }

    public void DisconnecteFromPhoton() => realtime.Disconnect();

    public void destroy() => GameObject.Destroy();

    /// <summary>
    /// Joins mode, type and stake without separators, so a random join matches only when all three
    /// agree. The stake is written in the invariant culture to give the same text on every device.
    /// </summary>
    public static string MatchKey(GameManager session) =>
        session.mode.ToString() + session.type.ToString() + session.payoutCoins.ToString(CultureInfo.InvariantCulture);

    public void OnConnectedToMaster()
    {
        isInMaster = true;
        Log.LogInformation("Connected to master");
        // While a seat in a running match is being got back, the rejoin takes the place of the
        // lobby. isInLobby then stays false and any search keeps waiting.
        if (!RejoinAfterConnecting())
        {
            realtime.JoinLobby();
        }
    }

    public void OnJoinedLobby()
    {
        Log.LogInformation("Joined lobby");
        isInLobby = true;
    }

    public void OnLeftLobby()
    {
        // Both flags fall, so a waiting search or creation holds until the master and lobby
        // callbacks have both come again.
        isInLobby = false;
        isInMaster = false;
    }

    /// <summary>No open room of the table: this player creates one.</summary>
    public void OnJoinRandomFailed(RealtimeErrorCode code, string message)
    {
        // Built from the session as it is now, so mode, type and stake must not change between the
        // search and this answer.
        var key = MatchKey(Session);
        // The room carries what all devices must share: the search key, the bot moves and the
        // first player. OnJoinedRoom reads the last two back.
        var options = new RoomOptions
        {
            MaxPlayers = Session.requiredPlayers,
            CustomRoomPropertiesForLobby = ["m", "v"],
            CustomRoomProperties = new Dictionary<string, RoomPropertyValue>
            {
                ["m"] = key,
                ["bt"] = BotPlayers.generateBotMoves(Session),
                ["fp"] = Session.random.Range(0, Session.requiredPlayers),
            },
        };
        Log.LogInformation("Create Room: {Mode}{Type}{Stake}", Session.mode, Session.type, Session.payoutCoins);
        // A cancel that came before this answer creates no room. The creation takes over the
        // search handle so that CancelSearch can stop it too.
        if (!searchCancelled)
        {
            search = StartRoutine(TryToCreateGameAfterFailedToJoinRandom(options));
        }
    }

    /// <summary>This player's new room exists.</summary>
    public void OnCreatedRoom()
    {
        Log.LogInformation("OnCreatedRoom");
        // OnJoinedRoom depends on this being set first: without it the creator of a private room
        // could be treated as a guest.
        roomOwner = true;
        Session.roomOwner = true;
        Session.currentPlayersCount = 1;
        var name = realtime.CurrentRoom?.Name ?? "";
        Session.privateRoomID = name;
        MatchingScreen?.updateRoomID(name);
    }

    /// <summary>This player sits in a room.</summary>
    public void OnJoinedRoom()
    {
        Log.LogInformation("OnJoinedRoom");
        var room = realtime.CurrentRoom!;
        search = null;
        // Ids left from an earlier room would make the Add in OnEvent return false, and those
        // players would not be counted as ready.
        Session.readyPlayerIds.Clear();
        if (searchCancelled)
        {
            // The search was cancelled while this join was under way.
            realtime.LeaveRoom();
            return;
        }

        // Only a private room entered by code or invitation goes through the stake check; its
        // creator set the stake himself. When the check returns false it has already left the
        // room.
        if (Session.JoinedByID && Session.type == MyGameType.Private && !roomOwner && !EnterAtRoomStake(room))
        {
            return;
        }

        // Taking the moves from the room gives every device the creator's. Private rooms are
        // created without "bt", so the session's moves stay untouched there.
        if (room.CustomProperties.TryGetValue("bt", out var bots) && bots.Kind == RoomPropertyKind.Text)
        {
            BotPlayers.extractBotMoves(Session, bots.TextValue!);
        }

        // Falls back to 0 when "fp" is missing or not an integer, as in a private room, which is
        // created without it.
        Session.firstPlayerInGame = room.CustomProperties.TryGetValue("fp", out var first) && first.Kind == RoomPropertyKind.Int ? first.IntValue : 0;
        Session.avatarOpponent = null;
        Log.LogInformation("Players in room {Count}", room.PlayerCount);
        Session.currentPlayersCount = 1;
        MatchingScreen?.setCancelButton();
        // A lone player starts the wait for bots, which this hub ignores for private rooms.
        // Otherwise a full room is closed: with 2 seats required, the second player's arrival
        // makes the count 2.
        if (room.PlayerCount == 1)
        {
            Session.roomOwner = true;
            matchmaking?.WaitForNewPlayer();
        }
        else if (room.PlayerCount >= Session.requiredPlayers)
        {
            CloseRoom();
        }

        // The creator has nobody to seat yet; later arrivals reach him through
        // OnPlayerEnteredRoom. A guest seats those who were there before him.
        if (roomOwner)
        {
            return;
        }

        Session.backButtonMatchPlayers?.SetActive(false);
        foreach (var player in realtime.PlayerListOthers)
        {
            SeatPlayer(player.NickName);
        }
    }

    /// <summary>Step G, entered.</summary>
    public void OnPlayerEnteredRoom(RealtimePlayer newPlayer)
    {
        // A real player ends the wait for bots. In this hub startGameScene arms the timer again if
        // a public match is still short of players when it should start.
        matchmaking?.CancelStartGameWithBots();
        Log.LogInformation("New player joined {Nick}", newPlayer.NickName);
        Log.LogInformation("Players Count: {Count}", Session.currentPlayersCount);
        if (realtime.CurrentRoom is { } room && room.PlayerCount >= Session.requiredPlayers)
        {
            CloseRoom();
        }

        MatchingScreen?.SetPrivateStartInteractable(true);
        SeatPlayer(newPlayer.NickName);
    }

    /// <summary>Step G, left.</summary>
    public void OnPlayerLeftRoom(RealtimePlayer otherPlayer)
    {
        // Recorded even without a matching screen, so a departure during the match is noted too;
        // only the screen's part below is skipped.
        Session.opponentDisconnected = true;
        Session.invitationID = "";
        if (MatchingScreen is not { } screen)
        {
            return;
        }

        Log.LogInformation("PLAYER DISCONNECTED {Nick}", otherPlayer.NickName);
        // A private match needs someone besides this player: a count of 2 enables the start, while
        // 1 or no room disables it.
        screen.SetPrivateStartInteractable((realtime.CurrentRoom?.PlayerCount ?? 0) > 1);
        // Nicknames are player ids, so the seat is found by id. A player who was never seated
        // gives -1 and is ignored.
        var seat = Session.opponentsIDs.IndexOf(otherPlayer.NickName);
        if (seat >= 0)
        {
            screen.PlayerDisconnected(seat);
        }
    }

    /// <summary>Step H.</summary>
    public void OnMasterClientSwitched(RealtimePlayer newMasterClient)
    {
        // While the matching screen is open, a private room ends for every remaining player when
        // its master goes. In a public room only the new master acts, because the bot timer runs
        // only on the master.
        if (MatchingScreen is { } screen && Session.type == MyGameType.Private)
        {
            realtime.LeaveRoom();
            screen.ShowJoinFailed("Room closed");
        }
        else if (newMasterClient.NickName == PlayFabId)
        {
            Log.LogInformation("Im new master client");

            // Once the match runs its seats are all taken (the master's seat too, when it is only kept for him).
            if (!Session.gameSceneStarted)
            {
                matchmaking?.WaitForNewPlayer();
            }
        }
    }

    public void OnOperationFailed(string operation, RealtimeErrorCode code, string message) =>
        Log.LogInformation("Operation refused: {Operation} {Code}", operation, code);

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, RoomPropertyValue> changed) =>
        Log.LogInformation("Custom properties changed: {Now}", Loop.Clock.LocalNow);

    /// <summary>Step I: a failed creation tries again with the same kind of room, later when the server asked for it.</summary>
    public void OnCreateRoomFailed(RealtimeErrorCode code, string message)
    {
        Log.LogInformation("Failed to create room");
        // A server that refused for too many creations is asked again after 6 seconds, any other
        // failure after 0.5.
        var wait = code == RealtimeErrorCode.LimitReached ? CreateBackOffSeconds : 0.5f;
        if (Session.type == MyGameType.Private)
        {
            // No handle is kept for this routine, so CancelSearch cannot stop it; it checks
            // searchCancelled after its wait instead.
            StartRoutine(CreateAgainLater(wait, CreatePrivateRoom));
        }
        else
        {
            // Goes back to searching rather than creating, since a matching room may have opened
            // during the wait.
            search = StartRoutine(CreateAgainLater(wait, JoinRoomAndStartGame));
        }
    }

    public void OnJoinRoomFailed(RealtimeErrorCode code, string message)
    {
        Log.LogInformation("Failed to join room");
        // A failed invitation must not leave its stake behind, or the next private room would be
        // compared with it.
        invitedStake = null;
        if (Session.type == MyGameType.Private)
        {
            var reason = code switch
            {
                RealtimeErrorCode.GameFull => GameFull,
                RealtimeErrorCode.GameClosed => RoomClosed,
                _ => message,
            };
            MatchingScreen?.ShowJoinFailed(reason);
            // Invitations set JoinedByID as well, so their failures are reported through this
            // event too.
            if (Session.JoinedByID)
            {
                CodeJoinFailed?.Invoke(reason);
            }
        }
        else
        {
            matchmaking?.startRandomGame();
        }
    }

    /// <summary>Step J.</summary>
    public void OnLeftRoom()
    {
        Log.LogInformation("OnLeftRoom called");
        // Cleared so that the next room entered is not taken for one created here.
        roomOwner = false;
        Session.roomOwner = false;
        Session.resetAllData();
    }

    public void OnDisconnected(DisconnectCause cause)
    {
        Log.LogInformation("Disconnected from photon");
        isInMaster = false;
        isInLobby = false;

        // A lost connection in a running match no longer ends it: the seat is kept and got back.
        if (!ReconnectToMatch(cause))
        {
            matchmaking?.switchUser();
        }
    }

    /// <summary>Step L.</summary>
    public void OnEvent(RealtimeEvent realtimeEvent)
    {
        Log.LogInformation("Received event: {Code} Sender ID: {Sender}", realtimeEvent.Code, realtimeEvent.SenderActor);
        switch (realtimeEvent.Code)
        {
            // The guard covers both codes, so only the room's master can start the match.
            // LoadGameScene loads the scene once, so a repeated event does not load it again.
            case EnumPhoton.BeginPrivateGame or EnumPhoton.StartGame when FromMaster(realtimeEvent):
                matchmaking?.LoadGameScene();
                break;
            // The master seats his bots himself in AddBots, so his own event is skipped if it
            // comes back to him.
            case EnumPhoton.StartWithBots when FromMaster(realtimeEvent) && realtimeEvent.SenderActor != realtime.LocalPlayer.ActorNumber:
                // The limits are the seats besides this player's, the number of bot names and the
                // number of avatars; with 4 players the first is 3. A null result seats nobody.
                var seats = BotSeat.Parse(realtimeEvent.Content.TextValue, Session.requiredPlayers - 1, Session.botsName.Length, avatarSprites.Length);
                if (seats is null)
                {
                    Log.LogInformation("Bots refused: not a list of seats");
                }
                else if (matchmaking == this)
                {
                    // Passes the master's list on so that this device seats the same bots. Another
                    // flow only has the call without a list.
                    LoadBots(seats);
                }
                else
                {
                    matchmaking?.LoadBots();
                }

                break;
            // Add returns false for an id already present, so a player who reports ready twice
            // counts once. A sender missing from the other players gives null and is not counted.
            case EnumPhoton.ReadyToPlay when SenderId(realtimeEvent) is { } ready && Session.readyPlayerIds.Add(ready):
                Session.readyPlayersCount++;
                break;
        }
    }

    public void OnConnected()
    {
        Log.LogInformation("Photon Chat connected!!!");
        // Ends the growing waits: after tries at 1, 2 and 4 seconds, the next lost connection
        // waits 1 second again.
        ChatConnected();
        chatClient?.Subscribe([InvitationsChannel]);
    }

    public void OnDisconnected(ChatDisconnectCause cause)
    {
        // A disconnect asked for on this side, as in ReturnToLogin, must not bring the chat back.
        if (cause == ChatDisconnectCause.DisconnectByClient)
        {
            return;
        }

        // A new client after a wait that grows with each failure, so a dead server is not asked every frame.
        Log.LogInformation("Chat disconnected - Reconnect");
        ReconnectChatLater(cause);
    }

    public void OnSubscribed(IReadOnlyList<string> channels, IReadOnlyList<bool> results)
    {
        Log.LogInformation("Subscribed to CHAT - set online status!");
        chatClient?.SetOnlineStatus(ChatUserStatus.Online);
    }

    protected override void Created()
    {
        matchmaking ??= this;
        Session.playfabManager = this;
        // The hub has to outlive scene loads, because the match scene plays on its realtime
        // client.
        GameObject.DontDestroyOnLoad();
        realtime.KeepAliveSeconds = (int)StaticStrings.photonDisconnectTimeoutLong;
        realtime.AddCallbackTarget(this);
        realtime.AddEventListener(this);
        // Replaces the built-in avatars only when the holder exists already and has at least one
        // picture.
        if (Loop.FindIncludingInactive(StaticGameVariablesController.ObjectName)?.GetBehaviour<StaticGameVariablesController>() is { avatars.Length: > 0 } statics)
        {
            avatarSprites = statics.avatars;
        }
    }

    /// <summary>
    /// Drives the chat client from the main loop; there is none until the first ConnectChat.
    /// </summary>
    protected override void EveryFrame() => chatClient?.Service();

    /// <summary>
    /// ReturnToLogin removes both registrations before it destroys the hub, so removing them a
    /// second time has to be accepted.
    /// </summary>
    protected override void Destroyed()
    {
        realtime.RemoveCallbackTarget(this);
        realtime.RemoveEventListener(this);
    }

    private RealtimeAuthentication Authentication(string token) => new RealtimeAuthentication(PlayFabId)
        .AddAuthParameter(RealtimeAuthentication.UserNameParameter, PlayFabId)
        .AddAuthParameter(RealtimeAuthentication.TokenParameter, token);

    private void ConnectChat()
    {
        var chat = chatFactory(this);
        // Assigned before Connect so that callbacks such as OnConnected, which subscribes through
        // this field, reach the new client.
        chatClient = chat;
        Session.chatClient = chat;
        chat.Connect(StaticStrings.PhotonChatID, AppVersion, Authentication(authToken));
    }

    /// <summary>
    /// False outside a room. The sender is compared with the master of the moment, so an event from
    /// a former master no longer counts.
    /// </summary>
    private bool FromMaster(RealtimeEvent e) => realtime.CurrentRoom is { } room && e.SenderActor == room.MasterClientId;

    /// <summary>
    /// Turns an actor number into the player id carried as nickname; null when the sender is not
    /// among the other players.
    /// </summary>
    private string? SenderId(RealtimeEvent e) =>
        realtime.PlayerListOthers.FirstOrDefault(p => p.ActorNumber == e.SenderActor)?.NickName;

    // A room joined by its code is played at the stake and by the rules it holds; a player who cannot pay it leaves again.
    private bool EnterAtRoomStake(RealtimeRoom room)
    {
        // A missing stake, or one that is not an integer, becomes int.MaxValue, so the coin check
        // below turns away any smaller balance.
        var stake = room.CustomProperties.TryGetValue("pc", out var pc) && pc.Kind == RoomPropertyKind.Int ? pc.IntValue : int.MaxValue;
        // Compared before mode and stake are taken over, so a mismatch leaves those two as they
        // were.
        if (!InvitedStakeMatches(stake))
        {
            return false;
        }

        // A number that names no MyGameMode is ignored and the session keeps its current mode.
        if (room.CustomProperties.TryGetValue(RulesProperty, out var rules) && rules.Kind == RoomPropertyKind.Int && Enum.IsDefined((MyGameMode)rules.IntValue))
        {
            Session.mode = (MyGameMode)rules.IntValue;
        }

        Session.payoutCoins = stake;
        // Coins equal to the stake are enough: 500 enters at 500, 499 does not. Negative stakes
        // need their own test, because no balance of zero or more is below them.
        if (stake < 0 || Session.myPlayerData.GetCoins() < stake)
        {
            Log.LogInformation("Joined a private room whose stake cannot be paid: {Stake}", stake);
            realtime.LeaveRoom();
            NotEnoughCoins?.Invoke();
            return false;
        }

        Log.LogInformation("Joined by id!");
        OpenMatchingScreen();
        return true;
    }

    private void CloseRoom()
    {
        // Closing refuses late joiners and hiding takes the room out of random search, so the
        // seats stay as they are for the start.
        realtime.SetRoomOpen(false);
        realtime.SetRoomVisible(false);
    }

    /// <summary>Takes the first free seat and fills it from the player's record.</summary>
    private void SeatPlayer(string id)
    {
        var index = GetFirstFreeSlot();
        // Claimed before the record is fetched, so the next player seated in the same loop gets
        // another seat: two guests in an empty room take 0 and 1. If the request fails, the id
        // stays and the name and picture are not filled in.
        Session.opponentsIDs[index] = id;
        BackendCalls.Run(Session, b => b.GetUserDataAsync(id), result =>
        {
            if (!result.Ok)
            {
                Log.LogInformation("Get user data error: {Message}", result.Error!.Message);
                return;
            }

            FillSeat(result.Value!, index, id);
        });
    }

    /// <summary>Seats another player of the room from his record.</summary>
    private void FillSeat(IReadOnlyDictionary<string, UserDataRecord> data, int index, string id)
    {
        if (!data.TryGetValue("LoggedType", out var loggedType))
        {
            Log.LogInformation("ERROR");
            return;
        }

        // A Facebook login may lack the name, and getOpponentData then gives a fixed guest name;
        // other logins without one are not filled in.
        if (loggedType.Value != "Facebook" && !data.ContainsKey("PlayerName"))
        {
            Log.LogInformation("ERROR");
            return;
        }

        if (!data.TryGetValue("AvatarIndex", out var avatar))
        {
            return;
        }

        var fbAvatar = avatar.Value == "fb";
        var avatarIndex = 0;
        // NumberStyles.None accepts digits only: "3" passes, while "-1" and " 3" are refused. The
        // index is therefore never negative and getOpponentData only has to test the upper end.
        if (!fbAvatar && !int.TryParse(avatar.Value, NumberStyles.None, CultureInfo.InvariantCulture, out avatarIndex))
        {
            return;
        }

        getOpponentData(data, index, fbAvatar, avatarIndex, id);
    }

    public void getOpponentData(IReadOnlyDictionary<string, UserDataRecord> data, int index, bool fbAvatar, int avatarIndex, string id)
    {
        Session.opponentsNames[index] = data.TryGetValue("PlayerName", out var name) ? name.Value : "Guest857643";
        // A record marked "fb" without a picture address goes on to the built-in avatars with
        // index 0.
        if (fbAvatar && data.TryGetValue("PlayerAvatarUrl", out var url))
        {
            StartRoutine(loadImageOpponent(url.Value, index, id));
            return;
        }

        Log.LogInformation("GET OPPONENT DATA: {Index}", avatarIndex);
        // With 10 avatars, index 10 stops here: the name is already set, but no picture is stored
        // and the screen is not told.
        if (avatarIndex >= avatarSprites.Length)
        {
            return;
        }

        Session.opponentsAvatars[index] = avatarSprites[avatarIndex];
        MatchingScreen?.PlayerJoined(index, id);
    }

    public IEnumerator loadImageOpponent(string url, int index, string id)
    {
        var request = Loop.Http.GetPicture(url);
        // The routine resumes when the request is done, so the screen hears of the player only
        // after his picture is stored.
        yield return request;
        Session.opponentsAvatars[index] = request.Picture;
        MatchingScreen?.PlayerJoined(index, id);
    }
}
