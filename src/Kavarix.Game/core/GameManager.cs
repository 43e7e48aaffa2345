using Kavarix.Engine;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Game.Backend;
using Kavarix.Services.Backend;
using Kavarix.Services.Chat;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Game.Core;

/// <summary>
/// The session object: everything that travels between screens (the local player, the match being set up,
/// the seats, the running match, the bot script and the registered screen objects).
/// <para>
/// One instance lives for the whole process. Code that must run several sessions side by side in one
/// process (tests, or two game scenes played against each other) gives each its own instance with
/// <see cref="Use"/> (or a fresh one with <see cref="ResetForTests"/>); the choice is kept per flow of
/// execution, so tests running in parallel never see each other's session. Without such a scope
/// <see cref="Instance"/> is the single process-wide object. Two sessions on two loops in one test
/// each run their frames inside their own scope: <c>using (GameManager.Use(a)) hostA.Frame();</c>.
/// </para>
/// References to screen objects are non-owning: the scenes own them and may destroy them.
/// </summary>
public sealed class GameManager
{
    private static readonly AsyncLocal<GameManager?> Scoped = new();
    private static GameManager? shared;

    // Match being set up.
    public MyGameMode mode = MyGameMode.Classic;
    public MyGameType type = MyGameType.TwoPlayer;
    public int payoutCoins = 15000000;
    public int requiredPlayers = 4;
    public string? privateRoomID;
    public bool JoinedByID;
    public string invitationID = "";
    public string GameScene = "GameScene";
    public bool gameSceneStarted;
    public bool offlineMode;
    public bool isLocalMultiplayer;
    public bool isPlayingWithComputer;
    public bool roomOwner;

    // Seats while matchmaking: slots 0 to 2 are the seats other than the local player's; "" or null is free.
    public List<string> opponentsIDs = EmptySlots<string>("");
    public List<string> opponentsNames = EmptySlots<string>("");
    public List<Picture?> opponentsAvatars = EmptySlots<Picture?>(null);
    public int currentPlayersCount;
    public int readyPlayers;
    public int readyPlayersCount = 1;

    /// <summary>The players whose devices said they are ready (each counted once).</summary>
    public HashSet<string> readyPlayerIds = new(StringComparer.Ordinal);
    public int firstPlayerInGame;
    public Picture? avatarOpponent;
    public bool opponentDisconnected;

    // Running match.
    public List<PlayerObject>? playerObjects;
    public PlayerObject? currentPlayer;
    public int myPlayerIndex;
    public bool isMyTurn;
    public bool needToKillOpponentToEnterHome;
    public bool diceShot;
    public IMiniGame? miniGame;
    public float playerTime = 20.0f;
    public bool stopTimer;
    public List<int> botDiceValues = [];
    public List<float> botDelays = [];

    /// <summary>The bot script text in force (the room's "bt"), "" when there is none.</summary>
    public string botScript = "";

    public string[] botsName =
    [
        "Aarav", "xXShadowRollXx", "Priya", "LudoLegend99", "Meera", "DiceWizard", "Rohan", "PawnStorm",
        "Ananya", "SixHunter", "Kabir", "NightRider_07", "Ishita", "QueenOfDice", "Vikram", "TurboToken",
        "Sanya", "BlitzKing",
    ];

    // Local player.
    public MyPlayerData myPlayerData = new();
    public string? nameMy;
    public Picture? avatarMy;
    public string? avatarMyUrl;
    public Picture? facebookAvatar;
    public string? facebookIDMy;
    public bool LinkFbAccount;
    public bool logged;
    public List<string> friendsIDForStatus = [];
    public List<string[]> friendsStatuses = [];

    // Registered screen objects (non-owning).
    public Behaviour? initMenuScript;
    public Behaviour? facebookFriendsMenu;
    public GameObject? tablesCanvas;
    public GameObject? matchPlayerObject;
    public GameObject? backButtonMatchPlayers;
    public GameObject? myAvatarGameObject;
    public GameObject? myNameGameObject;
    public GameObject? FacebookLinkButton;
    public GameObject? dialog;
    public GameObject? dialogFails;
    public GameObject? objectGame;
    public GameObject? easyLoginDialog;
    public Behaviour? playfabManager;
    public Behaviour? facebookManager;
    public Behaviour? controlAvatars;
    public Behaviour? connectionLost;
    public GameObject? dialogNew;
    public GameObject? invitationDialog;
    public GameObject? friendButtonMenu;
    public GameObject? smallMenu;
    public Behaviour? dialogFailed;
    public Behaviour? dialogNoPlayers;
    public GameObject? reconnectingWindow;
    public Behaviour? easyLogin;
    public GameObject? dropdownButton;
    public Behaviour? BuyItemControl;
    public GameObject? saveButton;
    public IChatClient? chatClient;

    /// <summary>The session object; created with the defaults on first use, never null.</summary>
    public static GameManager Instance
    {
        get
        {
            var scoped = Scoped.Value;
            if (scoped is not null)
            {
                return scoped;
            }

            var current = Volatile.Read(ref shared);
            return current ?? Interlocked.CompareExchange(ref shared, new GameManager(), null) ?? shared;
        }
    }

    /// <summary>The main loop this session runs on (its log, clock, preferences and the delivery of answers).</summary>
    public GameLoop? loop { get; private set; }

    /// <summary>The hosted game backend of the logged-in player.</summary>
    public IGameBackend? backend { get; set; }

    /// <summary>Randomness of the rules; reseed it to replay a match.</summary>
    public GameRandom random { get; set; } = new();

    public ILogger Log => loop?.Log ?? NullLogger.Instance;

    /// <summary>Makes <paramref name="manager"/> the <see cref="Instance"/> of the current flow of execution until the scope is disposed.</summary>
    public static IDisposable Use(GameManager manager)
    {
        var previous = Scoped.Value;
        Scoped.Value = manager;
        return new Scope(previous);
    }

    /// <summary>Starts a fresh session for the current flow of execution (each test gets its own) and returns it.</summary>
    public static GameManager ResetForTests()
    {
        var fresh = new GameManager();
        Scoped.Value = fresh;
        return fresh;
    }

    /// <summary>
    /// Connects the session to the loop it runs on and, when known, the hosted backend; from then on
    /// operator requests of that loop carry the backend's session token. A host that replaces
    /// <see cref="GameLoop.Http"/> attaches again afterwards.
    /// </summary>
    public void Attach(GameLoop gameLoop, IGameBackend? gameBackend = null)
    {
        loop = gameLoop;
        if (gameBackend is not null)
        {
            backend = gameBackend;
        }

        OperatorRequests.AttachSessionToken(gameLoop.Http, () => backend?.SessionToken);
    }

    /// <summary>Forgets the seats and per-match flags; the menu's choices, the local player and the registrations stay.</summary>
    public void resetAllData()
    {
        readyPlayersCount = 1;
        readyPlayerIds.Clear();
        gameSceneStarted = false;
        opponentsIDs = EmptySlots<string>("");
        opponentsAvatars = EmptySlots<Picture?>(null);
        opponentsNames = EmptySlots<string>("");
        currentPlayersCount = 0;
        offlineMode = false;
        opponentDisconnected = false;
        stopTimer = false;
        isLocalMultiplayer = false;
        isPlayingWithComputer = false;
    }

    public void resetTurnVariables() => stopTimer = false;

    private static List<T> EmptySlots<T>(T empty) => [empty, empty, empty];

    private sealed class Scope(GameManager? previous) : IDisposable
    {
        public void Dispose() => Scoped.Value = previous;
    }
}
