/*
 * Plays one whole match on two in-process devices and checks that both saw the same moves,
 * computer choices and final ranking. Device builds a scene around a client of the shared
 * LinkedRoom, and Record and Choices turn board events into text lists that can be compared. The
 * loop steps the devices in turn, and events raised by one reach the other only when it delivers
 * its inbox.
 */
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;

namespace Kavarix.Game.Tests.Match;

public sealed class LockstepTests
{
    // Two devices of one room: alice and bob each play their own seat, two computer players are played on both.
    [Theory]
    [InlineData(MyGameMode.Classic, 21)]
    [InlineData(MyGameMode.Quick, 22)]
    [InlineData(MyGameMode.Master, 23)]
    public void Two_devices_with_the_same_bot_script_make_the_same_moves_in_the_same_order(MyGameMode mode, int seed)
    {
        var room = new LinkedRoom();
        var clients = new[] { room.Join("alice"), room.Join("bob") };
        var devices = new[] { Device(clients[0], "bob", mode, seed), Device(clients[1], "alice", mode, seed) };
        var moves = devices.Select(d => Record(d.Scene)).ToArray();
        var botChoices = devices.Select(d => Choices(d.Scene)).ToArray();

        // Each device draws its own player's dice: from here on their rules randomness differs.
        devices[1].Scene.Session.random.Reseed(seed + 1000);
        // Time here is simulated: the match gets up to four hours in steps of 0.1 s, and the loop
        // stops early once both finish windows are up.
        for (var t = 0.0; t < 4 * 3600 && !devices.All(d => d.Scene.Match.FinishWindowActive); t += 0.1)
        {
            foreach (var (scene, client) in devices)
            {
                // The scope is closed before the other device steps, so each device delivers and
                // runs inside its own session.
                using var scope = scene.Enter();
                client.Deliver();
                scene.Autopilot();
                scene.Host.Frame(0.1);
            }
        }

        Assert.All(devices, d => Assert.True(d.Scene.Match.FinishWindowActive));
        Assert.All(devices, d => Assert.Equal(0, d.Scene.Host.Loop.ErrorCount));
        // Two empty lists would also be equal, so this makes sure computer players really chose
        // something.
        Assert.NotEmpty(botChoices[0]);
        Assert.Equal(botChoices[0], botChoices[1]);
        Assert.Equal(moves[0], moves[1]);
        Assert.Equal(
            devices[0].Scene.FinishWindow.Rows.Select(p => p.id),
            devices[1].Scene.FinishWindow.Rows.Select(p => p.id));
    }

    private static (MatchScene Scene, LinkedRoom.Client Client) Device(LinkedRoom.Client client, string other, MyGameMode mode, int seed)
    {
        var me = client.NickName;
        var scene = MatchScene.Open(
            mode,
            4,
            seed,
            prepare: s =>
            {
                s.opponentsIDs[0] = other;
                s.opponentsNames[0] = other;
            },
            services: new GameSceneServices(client, me, GameSceneSounds.None));
        // The match's ready count rises only through this hook, which the client calls on
        // receiving event 179.
        client.ReadyReceived = () => scene.Session.readyPlayersCount++;
        return (scene, client);
    }

    private static List<string> Record(MatchScene scene)
    {
        var moves = new List<string>();
        // An entry reads seat.pawn:from>to, so "2.1:5>9" is pawn 1 of seat 2 going from 5 to 9.
        scene.Board.MoveStarted += (pawn, from, to) => moves.Add($"{pawn.playerIndex}.{pawn.index}:{from}>{to}");
        return moves;
    }

    private static List<string> Choices(MatchScene scene)
    {
        var choices = new List<string>();
        scene.Board.BotChose += (pawn, value) => choices.Add($"{pawn.playerIndex}.{pawn.index}/{value}");
        return choices;
    }
}
