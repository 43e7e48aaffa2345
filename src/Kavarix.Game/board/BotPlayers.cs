using System.Collections;
using System.Globalization;
using System.Text;
using Kavarix.Engine;
using Kavarix.Engine.Media;
using Kavarix.Engine.Routines;
using Kavarix.Game.Core;

namespace Kavarix.Game.Board;

/// <summary>
/// Computer players: the bot script every device of a room shares (100 die values and 100 thinking times),
/// seating bots, and starting a game against the computer on this device.
/// </summary>
public static class BotPlayers
{
    public const int ScriptLength = 100;

    /// <summary>Script positions that always hold a six.</summary>
    public static readonly IReadOnlySet<int> ForcedSixes = new HashSet<int> { 3, 6, 14, 21, 25, 26, 30, 36, 37, 40, 44, 45, 49, 55, 56 };

    /// <summary>Makes a new bot script: die values and thinking times joined by ";".</summary>
    public static string generateBotMoves(GameManager session)
    {
        session.isPlayingWithComputer = true;
        if (session.isLocalMultiplayer)
        {
            session.payoutCoins = 0;
        }

        var random = session.random;
        var text = new StringBuilder();
        var streak = 0;
        for (var i = 0; i < ScriptLength; i++)
        {
            int v;
            if (ForcedSixes.Contains(i))
            {
                v = 6;
            }
            else
            {
                v = random.Range(1, 7);
                if (v == 6)
                {
                    if (streak == 2)
                    {
                        v = random.Range(1, 6);
                        streak = 0;
                    }

                    streak++;
                }
                else
                {
                    streak = 0;
                }
            }

            text.Append(v.ToString(CultureInfo.InvariantCulture));
            if (i < ScriptLength - 1)
            {
                text.Append(',');
            }
        }

        text.Append(';');
        var turn = session.playerTime;
        var lower = Math.Max(turn / 10f, 1.5f);
        var upper = turn * 0.125f;
        for (var i = 0; i < ScriptLength; i++)
        {
            text.Append(random.Range(lower, upper).ToString("R", CultureInfo.InvariantCulture));
            if (i < ScriptLength - 1)
            {
                text.Append(',');
            }
        }

        var script = text.ToString();
        session.Log.Line("BotMoves   " + script);
        return script;
    }

    /// <summary>Replaces the session's bot script with the one in <paramref name="data"/>; a malformed script changes nothing.</summary>
    public static bool extractBotMoves(GameManager session, string data)
    {
        var parts = data.Split(';');
        if (parts.Length < 2)
        {
            session.Log.Line("Bot script without delays ignored");
            return false;
        }

        var values = new List<int>();
        foreach (var piece in parts[0].Split(','))
        {
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v is < 1 or > 6)
            {
                session.Log.Line("Bot script with a bad die value ignored");
                return false;
            }

            values.Add(v);
        }

        var delays = new List<float>();
        foreach (var piece in parts[1].Split(','))
        {
            if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !float.IsFinite(d) || d < 0)
            {
                session.Log.Line("Bot script with a bad delay ignored");
                return false;
            }

            delays.Add(d);
        }

        session.botDiceValues = values;
        session.botDelays = delays;
        session.botScript = data;
        return true;
    }

    /// <summary>Seats the bot of seat slot <paramref name="i"/> after a short, staggered wait.</summary>
    public static IEnumerator AddBot(GameManager session, int i, IReadOnlyList<Picture?> avatarSprites, Action<int, string>? playerJoined = null)
    {
        yield return Wait.Seconds(i + session.random.Range(0f, 0.9f));
        SeatBot(session, i, avatarSprites, session.botsName[session.random.Range(0, session.botsName.Length)]);
        session.Log.Line("Name: " + session.opponentsNames[i]);
        playerJoined?.Invoke(i, PlayerObject.BotMarker + i);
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
