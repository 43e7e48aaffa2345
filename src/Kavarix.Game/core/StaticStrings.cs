namespace Kavarix.Game.Core;

/// <summary>
/// The game's built-in configuration. Installation identifiers and addresses come from
/// <see cref="GameSettings"/> (applied once at start); the two stake tables are replaced from the
/// operator backend when the main menu opens (<see cref="StakeTables"/>); everything else is constant.
/// </summary>
public static class StaticStrings
{
    // Identifiers and addresses: settings, filled by Apply.
    public static string AndroidPackageName { get; private set; } = "";

    /// <summary>Base address of the operator web backend, ending in "admin/".</summary>
    public static string baseURL { get; private set; } = "";

    public static string PlayFabTitleID { get; private set; } = "";

    public static string PhotonAppID { get; private set; } = "";

    public static string PhotonChatID { get; private set; } = "";

    public static string ShareApkLink { get; private set; } = "";

    /// <summary>The fixed player id both legal pages are requested with.</summary>
    public static string legalPagesPlayerId { get; private set; } = "";

    /// <summary>The web page of the game that rating opens.</summary>
    public static string storeUrl { get; private set; } = "";

    /// <summary>The terms and privacy pages the menu opens; by default the operator backend's pages.</summary>
    public static string termsUrl => termsSetting.Length > 0 ? termsSetting : LegalPage("terms-conditions.php");

    public static string privacyUrl => privacySetting.Length > 0 ? privacySetting : LegalPage("privacy-policy.php");

    /// <summary>The nickname that asks the server for test coins; empty (off) unless an installation sets it.</summary>
    public static string addCoinsHackString { get; private set; } = "";

    private static string termsSetting = "";
    private static string privacySetting = "";

    public const string appVersionNumber = "V0002";

    // Texts shown to the user or sent to other apps.
    public const string notificationTitle = "Kavarix";
    public const string notificationMessage = "Get your FREE fortune spin!";
    public const string facebookShareLinkTitle = "I'm playing Kavarix!. Available on Android and iOS.";
    public const string SharePrivateLinkMessage = "Join me in Kavarix. My Private Room Code is:";
    public const string SharePrivateLinkMessage2 = "Download Kavarix from:";
    public const string ShareScreenShotText = "I finished game in Kavarix. It's my score :-) Join me and download Kavarix:";
    public const string facebookInviteMessage = "Come play this great game!";
    public const string waitingForOpponent = "Waiting for your opponent";

    // Numbers and switches.
    public const float WaitTimeUntilStartWithBots = 5.0f;
    public const float photonDisconnectTimeout = 17.0f;
    public const float photonDisconnectTimeoutLong = 300.0f;
    public const int initCoinsCountGuest = 5;
    public const int initCoinsCountFacebook = 5;
    public const int CoinsForLinkToFacebook = 5;
    public const int rewardForVideoAd = 5;
    public const int rewardCoinsForFriendInvite = 5;
    public const int rewardCoinsForShareViaFacebook = 5;
    public const bool hideCoinsTabInShop = false;
    public const bool isFourPlayerModeEnabled = true;

    // Local preference keys. Music and sound effects share one stored switch on purpose.
    public const string SoundsKey = "EnableSounds";
    public const string MusicKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    /// <summary>Integer preference holding the operator's commission in percent.</summary>
    public const string PayoutCommisionKey = "PayoutCommision";

    /// <summary>Entry stake of each of the 8 tables, in coins; replaced from the operator backend.</summary>
    public static int[] bidValues { get; internal set; } = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];

    /// <summary>Label of each table's stake; replaced together with <see cref="bidValues"/>.</summary>
    public static string[] bidValuesStrings { get; internal set; } = ["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"];

    public static readonly string[] chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game",
        "Oops", "Today is my day", "All the best", "Hi", "Hello", "Nice move",
    ];

    public static readonly string[] chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];

    public static readonly string[][] chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];

    public static readonly int[] chatPrices = [10, 10, 10, 10, 10, 10];

    public static readonly int[] emojisPrices = [20, 20, 20, 20, 20];

    /// <summary>Takes the installation's identifiers and addresses from the settings (once, at start).</summary>
    public static void Apply(GameSettings settings)
    {
        var s = settings.Normalized();
        AndroidPackageName = s.AndroidPackageName;
        baseURL = s.BaseUrl;
        PlayFabTitleID = s.PlayFabTitleId;
        PhotonAppID = s.PhotonAppId;
        PhotonChatID = s.PhotonChatId;
        ShareApkLink = s.ShareApkLink;
        legalPagesPlayerId = s.LegalPagesPlayerId;
        storeUrl = s.StoreUrl;
        termsSetting = s.TermsUrl;
        privacySetting = s.PrivacyUrl;
        addCoinsHackString = s.AddCoinsHackString;
    }

    private static string LegalPage(string page) => baseURL + page + "?player_id=" + Uri.EscapeDataString(legalPagesPlayerId);

    /// <summary>The built-in stake tables again (a fresh start, or a test).</summary>
    public static void ResetBidValues()
    {
        bidValues = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];
        bidValuesStrings = ["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"];
    }
}
