using System.Globalization;
using Kavarix.Game.Core;
using Kavarix.Game.Menu;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Backend;

/// <summary>
/// One player's record of the hosted backend with typed getters. Only the local player's instance
/// (<see cref="GameManager.myPlayerData"/>) is ever written, through <see cref="UpdateUserData"/>.
/// <para>
/// A getter asked for a value the record does not have answers with what "nothing yet" means for it
/// rather than failing: numbers give 0 (games played on an absent record gives -1), the avatar gives
/// "0" (the first built-in picture), owned chat packs give "" (none), emoji give "error" and the name
/// gives "Error" (neither names a pack or a real player). A stored number that is not a decimal
/// integer also reads as 0.
/// </para>
/// </summary>
public sealed class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string CoinsKey = "Coins";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";

    /// <summary>The value of <see cref="AvatarIndexKey"/> that means the social-network profile picture.</summary>
    public const string SocialAvatar = "fb";

    /// <summary>The record as last read, updated in place by <see cref="UpdateUserData"/>; null for the empty record.</summary>
    public Dictionary<string, UserDataRecord>? data;

    /// <summary>The empty record the session starts with before login.</summary>
    public MyPlayerData()
    {
    }

    /// <summary>Wraps a record read from the backend; the local player's record also sets his avatar and name in the session.</summary>
    public MyPlayerData(IReadOnlyDictionary<string, UserDataRecord> data, bool myData)
    {
        this.data = new Dictionary<string, UserDataRecord>(data, StringComparer.Ordinal);
        if (!myData)
        {
            return;
        }

        var session = GameManager.Instance;
        var avatarIndex = GetAvatarIndex();
        if (avatarIndex == SocialAvatar)
        {
            session.avatarMy = session.facebookAvatar;
        }
        else if (session.loop?.FindIncludingInactive(StaticGameVariablesController.ObjectName)?.GetBehaviour<StaticGameVariablesController>() is { avatars.Length: > 0 } statics)
        {
            // An index outside the built-in pictures (a newer app's avatar) shows the first one rather than none.
            var index = int.TryParse(avatarIndex, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < statics.avatars.Length ? i : 0;
            session.avatarMy = statics.avatars[index];
        }

        session.nameMy = GetPlayerName();
        session.Log.LogInformation("MY DATA LOADED");
    }

    /// <summary>The record of a fresh account, in the order it is written; <paramref name="fb"/> for an account made through the social network.</summary>
    public static OrderedDictionary<string, string> InitialUserData(bool fb)
    {
        var coins = fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest;
        return new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            [TotalEarningsKey] = "0",
            [ChatsKey] = "",
            [EmojiKey] = "",
            [CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
            [AvatarIndexKey] = fb ? SocialAvatar : "0",
            [GamesPlayedKey] = "0",
            [TwoPlayerWinsKey] = "0",
            [FourPlayerWinsKey] = "0",
            [TitleFirstLoginKey] = "1",
            [FortuneWheelLastFreeKey] = NowTicks(),
        };
    }

    public int GetCoins() => Number(CoinsKey, 0);

    public int GetTotalEarnings() => Number(TotalEarningsKey, 0);

    public int GetTwoPlayerWins() => Number(TwoPlayerWinsKey, 0);

    public int GetFourPlayerWins() => Number(FourPlayerWinsKey, 0);

    public int GetPlayedGamesCount() => data is null ? -1 : Number(GamesPlayedKey, 0);

    public string GetAvatarIndex() => Text(AvatarIndexKey, "0");

    public string GetChats() => Text(ChatsKey, "");

    public string GetEmoji() => Text(EmojiKey, "error");

    public string GetPlayerName() => Text(PlayerName, "Error");

    /// <summary>The time of the last free wheel spin; a record without one starts counting now (and tells the backend).</summary>
    public string GetLastFortuneTime()
    {
        if (data is not null && data.TryGetValue(FortuneWheelLastFreeKey, out var entry))
        {
            return entry.Value;
        }

        var now = NowTicks();
        UpdateUserData(new Dictionary<string, string>(StringComparer.Ordinal) { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>Writes sent through this record that the backend has not answered yet.</summary>
    public int PendingWrites { get; private set; }

    /// <summary>
    /// Changes the keys the local record already holds at once and writes every given key to the backend;
    /// a key the local record lacks is seen locally only after the record is read again.
    /// </summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> values)
    {
        var session = GameManager.Instance;
        var log = session.Log;
        var copy = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            copy[key] = value;
        }

        if (data is not null)
        {
            foreach (var (key, value) in copy)
            {
                log.LogInformation("SAVE: {Key}", key);
                if (data.TryGetValue(key, out var entry))
                {
                    data[key] = entry with { Value = value };
                    log.LogInformation("AA");
                }
            }
        }

        PendingWrites++;
        BackendCalls.Run(
            session,
            backend => backend.UpdateUserDataAsync(copy, UserDataPermission.Public),
            result =>
            {
                PendingWrites--;
                if (result.Ok)
                {
                    log.LogInformation("Data updated successfull ");
                }
                else
                {
                    log.LogInformation("Data updated error {Message}", result.Error?.Message);
                }
            });
    }

    /// <summary>
    /// Takes a value the server decided (the balance and the packs after a purchase) into the local record only: the
    /// server already holds it, and a device's write of such a key would be ignored.
    /// </summary>
    public void SetFromServer(string key, string value)
    {
        if (data is null)
        {
            return;
        }

        data[key] = data.TryGetValue(key, out var entry) ? entry with { Value = value } : new UserDataRecord(value, default, UserDataPermission.Private);
    }

    /// <summary>The text of <paramref name="key"/>, or null when the record lacks it.</summary>
    public string? Text(string key) => data is not null && data.TryGetValue(key, out var entry) ? entry.Value : null;

    private static string NowTicks()
    {
        var loop = GameManager.Instance.loop;
        var now = loop is null ? TimeProvider.System.GetLocalNow().DateTime : loop.Clock.LocalNow;
        return now.Ticks.ToString(CultureInfo.InvariantCulture);
    }

    private int Number(string key, int missing) =>
        data is not null && data.TryGetValue(key, out var entry)
            && int.TryParse(entry.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : missing;

    private string Text(string key, string missing) =>
        data is not null && data.TryGetValue(key, out var entry) ? entry.Value : missing;
}
