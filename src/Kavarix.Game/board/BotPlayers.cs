using System.Collections;
using System.Globalization;
using System.Text;
using Kavarix.Engine;
using Kavarix.Engine.Media;
using Kavarix.Engine.Routines;
using Kavarix.Game.Core;
using Kavarix.Rules;

namespace Kavarix.Game.Board;

/// <summary>
/// Computer players: the bot script every device of a room shares (100 die values and 100 thinking times),
/// seating bots, and starting a game against the computer on this device.
/// </summary>
public static class BotPlayers
{
    public const int ScriptLength = BotScript.ScriptLength;

    /// <summary>Script positions that always hold a six.</summary>
    public static readonly IReadOnlySet<int> ForcedSixes = BotScript.ForcedSixes;

    /// <summary>Makes a new bot script: die values and thinking times joined by ";".</summary>
    public static string generateBotMoves(GameManager session)
    {
        session.isPlayingWithComputer = true;
        if (session.isLocalMultiplayer)
        {
            session.payoutCoins = 0;
        }

        var script = BotScript.Generate(session.random, session.playerTime);
        session.Log.Line("BotMoves   " + script);
        return script;
    }

    /// <summary>Replaces the session's bot script with the one in <paramref name="data"/>; a malformed script changes nothing.</summary>
    public static bool extractBotMoves(GameManager session, string data)
    {
        if (BotScript.Parse(data, out var problem) is not { } script)
        {
            session.Log.Line(problem!);
            return false;
        }

        session.botDiceValues = [.. script.Values];
        session.botDelays = [.. script.Delays];
        session.botScript = data;
        return true;
    }

    /// <summary>Seats the bot of seat slot <paramref name="i"/> after a short, staggered wait.</summary>
    public static IEnumerator AddBot(GameManager session, int i, IReadOnlyList<Picture?> avatarSprites, Action<int, string>? playerJoined = null)
    {
        yield return Wait.Seconds(i + session.random.Range(0f, 0.9f));
        var drawn = session.random.Range(0, session.botsName.Length);
        SeatBot(session, i, avatarSprites, session.botsName[FreeNameIndex(session.botsName, drawn, session.opponentsNames.Where((_, slot) => slot != i))]);
        session.Log.Line("Name: " + session.opponentsNames[i]);
        playerJoined?.Invoke(i, PlayerObject.BotMarker + i);
    }

    /// <summary>
    /// The bot name at <paramref name="drawn"/>, or the next one along the list that no other seat of the table
    /// has: two bots of one table never share a name. The draw itself is unchanged, so seeded matches stay alike.
    /// </summary>
    public static int FreeNameIndex(IReadOnlyList<string> names, int drawn, IEnumerable<string?> taken)
    {
        var used = taken.ToHashSet(StringComparer.Ordinal);
        for (var step = 0; step < names.Count; step++)
        {
            var index = (drawn + step) % names.Count;
            if (!used.Contains(names[index]))
            {
                return index;
            }
        }

        return drawn;
    }

    /// <summary>Seats the bot the room's master chose into seat slot <paramref name="slot"/> after the same staggered wait.</summary>
    public static IEnumerator AddBot(GameManager session, int slot, BotSeat bot, IReadOnlyList<Picture?> avatarSprites, Action<int, string>? playerJoined = null)
    {
        yield return Wait.Seconds(slot + session.loop!.CosmeticRandom.NextSingle() * 0.9f);
        if (session.opponentsIDs[slot] != bot.Id)
        {
            yield break;
        }

        session.opponentsAvatars[slot] = bot.AvatarIndex < avatarSprites.Count ? avatarSprites[bot.AvatarIndex] : null;
        session.opponentsNames[slot] = session.botsName[bot.NameIndex];
        session.Log.Line("Name: " + session.opponentsNames[slot]);
        playerJoined?.Invoke(slot, bot.Id);
    }

    /// <summary>Prepares a game against the computer on this device and opens the game scene.</summary>
    public static void PlayofflineMode(GameLoop loop, GameManager session, IReadOnlyList<Picture?> avatarSprites)
    {
        session.isLocalMultiplayer = true;
        extractBotMoves(session, generateBotMoves(session));
        session.requiredPlayers = session.type == MyGameType.TwoPlayer ? 2 : 4;
        session.Log.Line("Required Player    " + session.requiredPlayers);
        for (var i = 0; i < session.requiredPlayers - 1; i++)
        {
            if (string.IsNullOrEmpty(session.opponentsIDs[i]))
            {
                SeatBot(session, i, avatarSprites, "Computer " + (i + 1));
            }
        }

        session.GameScene = "GameScene";
        loop.Scenes.Load(session.GameScene);
    }

    private static void SeatBot(GameManager session, int i, IReadOnlyList<Picture?> avatarSprites, string name)
    {
        // The last picture of the list is never given to a bot.
        session.opponentsAvatars[i] = avatarSprites.Count > 1 ? avatarSprites[session.random.Range(0, avatarSprites.Count - 1)] : null;
        session.opponentsIDs[i] = PlayerObject.BotMarker + i;
        session.opponentsNames[i] = name;
    }
}
