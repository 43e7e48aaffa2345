using System.Globalization;
using Kavarix.Engine.Media;
using Kavarix.Engine.Objects;
using Kavarix.Game.Backend;
using Kavarix.Services.Backend;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Core;

/// <summary>One seated player of a match. Widget references are non-owning handles to scene objects.</summary>
public sealed class PlayerObject
{
    public const string BotMarker = "_BOT";

    public GameObject? dice;
    public GameObject?[] pawns = new GameObject?[4];
    public GameObject? homeLockObjects;
    public bool canEnterHome;
    public string name;
    public Picture? avatar;
    public string id;
    public GameObject? timer;
    public GameObject? AvatarObject;
    public GameObject? ChatBubble;
    public GameObject? ChatBubbleText;
    public GameObject? ChatbubbleImage;
    public MyPlayerData? data;
    public bool isBot;
    public int finishedPawns;

    /// <summary>Seats a player: a bot (its id contains "_BOT", case-sensitive) gets a made-up record, anyone else's record is read from the backend.</summary>
    public PlayerObject(string name, string id, Picture? avatar)
    {
        this.name = name;
        this.id = id;
        this.avatar = avatar;
        if (id.Contains(BotMarker, StringComparison.Ordinal))
        {
            isBot = true;
            data = MadeUpBotRecord(GameManager.Instance.random);
        }
        else
        {
            isBot = false;
            getPlayerDataRequest(id);
        }
    }

    /// <summary>Reads another player's record from the hosted backend; the answer arrives on the main loop.</summary>
    public void getPlayerDataRequest(string playerId)
    {
        var session = GameManager.Instance;
        var log = session.Log;
        log.LogInformation("Get player data request: {PlayerId}", playerId);
        BackendCalls.Run(
            session,
            backend => backend.GetUserDataAsync(playerId),
            result =>
            {
                if (result.Ok && result.Value is not null)
                {
                    data = new MyPlayerData(result.Value, false);
                }
                else
                {
                    log.LogInformation("Data updated error {Message}", result.Error?.Message);
                }
            });
    }

    /// <summary>A plausible record for a bot seat, drawn from the rules' random source in a fixed order.</summary>
    public static MyPlayerData MadeUpBotRecord(GameRandom random)
    {
        var values = new (string Key, int Value)[]
        {
            (MyPlayerData.GamesPlayedKey, random.Range(500, 1000)),
            (MyPlayerData.TwoPlayerWinsKey, random.Range(1, 250)),
            (MyPlayerData.FourPlayerWinsKey, random.Range(1, 250)),
            (MyPlayerData.TotalEarningsKey, 100 * random.Range(10000, 50000)),
            (MyPlayerData.CoinsKey, 100 * random.Range(1, 10000)),
        };
        var record = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            record[key] = new UserDataRecord(value.ToString(CultureInfo.InvariantCulture), default, UserDataPermission.Public);
        }

        return new MyPlayerData(record, false);
    }
}
