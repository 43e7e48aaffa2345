using System.Globalization;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Online;

namespace Kavarix.Game.Menu;

/// <summary>
/// The profile window: picture, name, earnings, coins and the win statistics of the local player or of a seated
/// player. The local player may edit his profile; another player may be befriended.
/// </summary>
public sealed class PlayerInfoController : Behaviour
{
    /// <summary>Shown for a figure whose player record has not arrived.</summary>
    public const string Unknown = "–";

    public GameObject window = null!;
    public PictureGraphic avatar = null!;
    public TextGraphic playername = null!;
    public TextGraphic TotalEarningsValue = null!;
    public TextGraphic CurrentMoneyValue = null!;
    public TextGraphic GamesWonValue = null!;
    public TextGraphic WinRateValue = null!;
    public TextGraphic TwoPlayerWinsValue = null!;
    public TextGraphic FourPlayerWinsValue = null!;
    public TextGraphic FourPlayerWinsText = null!;
    public TextGraphic GamesPlayedValue = null!;
    public TextGraphic ReferralEarningValue = null!;
    public GameObject addFriendButton = null!;
    public GameObject editProfileButton = null!;

    /// <summary>The seat shown last.</summary>
    public int index;

    public Picture? defaultAvatar;

    private GameManager Session => GameManager.Instance;

    /// <summary>The win rate in whole percent, halves to the even neighbour: 1 in 8 is "12%", 3 in 8 "38%".</summary>
    public static string WinRate(int wins, int played)
    {
        if (wins == 0 || played <= 0)
        {
            return "0%";
        }

        var rate = MathF.Round(wins / (float)played * 100f, MidpointRounding.ToEven);
        return ((int)rate).ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Seat <paramref name="seat"/> of the match; 0 is always the local player.</summary>
    public void ShowPlayerInfo(int seat)
    {
        index = seat;
        Open();
        if (seat == 0)
        {
            addFriendButton.SetActive(false);
            editProfileButton.SetActive(true);
            FillData(Session.avatarMy, Session.nameMy is { Length: > 0 } name ? name : "Guest", Session.myPlayerData);
            return;
        }

        addFriendButton.SetActive(true);
        editProfileButton.SetActive(false);
        Loop.Log.Line("Player info " + seat);
        if (Session.playerObjects is { } seats && seat < seats.Count)
        {
            var player = seats[seat];
            FillData(player.avatar, player.name, player.data);
        }
    }

    /// <summary>Any player, as the match shows him when his frame is tapped.</summary>
    public void ShowPlayerInfo(Picture? avatarSprite, string name, MyPlayerData? data)
    {
        editProfileButton.SetActive(false);
        addFriendButton.SetActive(true);
        Open();
        FillData(avatarSprite, name, data);
    }

    public void FillData(Picture? avatarSprite, string name, MyPlayerData? data)
    {
        avatar.Picture = avatarSprite ?? defaultAvatar;
        playername.Text = name;
        ReferralEarningValue.Text = Loop.Preferences.GetString(PlayFabManager.ReferralEarningsKey, "0");
        if (data?.data is null)
        {
            // The record of a seated player may still be on its way: his statistics are not known yet.
            foreach (var figure in new[] { TotalEarningsValue, GamesPlayedValue, CurrentMoneyValue, GamesWonValue, WinRateValue, TwoPlayerWinsValue, FourPlayerWinsValue })
            {
                figure.Text = Unknown;
            }

            return;
        }

        var played = data.GetPlayedGamesCount();
        var twoPlayerWins = data.GetTwoPlayerWins();
        var fourPlayerWins = data.GetFourPlayerWins();
        var wins = twoPlayerWins + fourPlayerWins;
        TotalEarningsValue.Text = Plain(data.GetTotalEarnings());
        GamesPlayedValue.Text = Plain(played);
        CurrentMoneyValue.Text = Plain(data.GetCoins());
        GamesWonValue.Text = Plain(wins);
        Loop.Log.Line("WON: " + wins + " played: " + played);
        WinRateValue.Text = WinRate(wins, played);
        TwoPlayerWinsValue.Text = Plain(twoPlayerWins);
        FourPlayerWinsValue.Text = Plain(fourPlayerWins);
    }

    /// <summary>Logs the player out and returns to the login screen.</summary>
    public void logout()
    {
        if (Session.playfabManager is PlayFabManager hub)
        {
            hub.switchUser();
        }
        else if (Session.initMenuScript is InitMenuScript menu)
        {
            menu.switchUser();
        }
    }

    public void Close() => ScalerAnimationHandler.Close(Loop, window);

    protected override void Created()
    {
        var fourPlayer = StaticStrings.isFourPlayerModeEnabled;
        FourPlayerWinsValue.GameObject.SetActive(fourPlayer);
        FourPlayerWinsText.GameObject.SetActive(fourPlayer);
        defaultAvatar = avatar.Picture;
    }

    private void Open() => ScalerAnimationHandler.Open(Loop, window);

    private static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}
