using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Game.Tests.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Rules.Record;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Tests.Match;

public sealed class ReconnectTests
{
    // Alice's connection is cut in the middle of a four-seat match: bob and the two bots play on, the room hands her
    // turns on, and what was on its way to her is lost. She comes back, her match is rebuilt from the room's log, and
    // both play it to the end: their records agree line for line. With a dying socket she plays on her own turn for a
    // while before she hears of the loss: what she did then never reached the room, and the room's log wins.
    [Theory]
    [InlineData(MyGameMode.Classic, 31, 12, 0)]
    [InlineData(MyGameMode.Quick, 32, 6, 0)]
    [InlineData(MyGameMode.Master, 33, 20, 0)]
    [InlineData(MyGameMode.Classic, 34, 8, 15)]
    [InlineData(MyGameMode.Quick, 35, 4, 15)]
    public void A_device_cut_mid_match_comes_back_to_the_rooms_match_and_plays_it_to_the_end(MyGameMode mode, int seed, int movesBeforeCut, int dyingFrames)
    {
        var room = new LinkedRoom();
        var (alice, bob) = (room.Join("alice"), room.Join("bob"));
        using var folders = new RecordFolders();
        var devices = new[] { Device(alice, "bob", mode, seed, folders.New()), Device(bob, "alice", mode, seed, folders.New()) };
        devices[1].Scene.Session.random.Reseed(seed + 1000);
        var (aliceScene, bobScene) = (devices[0].Scene, devices[1].Scene);
        var aliceSeat = bobScene.Match.GetPlayerPosition("alice");
        var moves = 0;
        aliceScene.Board.MoveStarted += (_, _, _) => moves++;
        MatchRestore? restored = null;
        aliceScene.Match.MatchRestored += r => restored = r;

        var cutAt = -1.0;
        var handedOver = 0;
        var waitingSince = -1.0;
        var bannerShown = false;
        var markShown = false;
        for (var t = 0.0; t < 4 * 3600 && !devices.All(d => d.Scene.Match.FinishWindowActive); t += 0.1)
        {
            room.Now = t;
            var herTurnBegins = aliceScene.Match.currentPlayerIndex == aliceScene.Match.myIndex && aliceScene.Board.dice[0].IsTappable;
            if (cutAt < 0 && moves >= movesBeforeCut && (dyingFrames == 0 || herTurnBegins))
            {
                room.Cut(alice, dyingFrames);
                cutAt = t;
            }

            if (cutAt >= 0 && !alice.Connected)
            {
                // The room hands her turns on once their time has run out on bob's device.
                var hers = bobScene.Match.currentPlayerIndex == aliceSeat && bobScene.Match.AllPlayersReady;
                waitingSince = hers ? (waitingSince < 0 ? t : waitingSince) : -1;
                if (hers && t - waitingSince >= 2)
                {
                    room.HandOverFor(alice, aliceSeat);
                    handedOver++;
                    waitingSince = -1;
                }

                bannerShown |= aliceScene.Host.Loop.FindIncludingInactive(GameSceneLayout.ReconnectingBannerName)!.ActiveInHierarchy;
                markShown |= bobScene.Match.playerObjects[aliceSeat].AvatarController()!.IsReconnecting;
                if (handedOver >= 2 && t - cutAt >= 10)
                {
                    room.Rejoin(alice);
                }
            }

            foreach (var (scene, client, _, _) in devices)
            {
                using var scope = scene.Enter();
                client.Deliver();
                scene.Autopilot();
                scene.Host.Frame(0.1);
            }
        }

        Assert.True(cutAt >= 0, "the connection was never cut");
        Assert.True(dyingFrames == 0 || alice.Dropped > 0, "nothing was sent into the dying socket");
        Assert.True(bannerShown && markShown);
        Assert.False(aliceScene.Match.Reconnecting);
        Assert.False(bobScene.Match.playerObjects[aliceSeat].AvatarController()!.IsReconnecting);
        foreach (var d in devices)
        {
            using (d.Scene.Enter())
            {
                d.Scene.Host.Loop.Find("GameGUI")?.GetBehaviour<MatchRecorder>()?.Flush();
            }
        }

        // Her record, written afresh from the room's log on her return and on from there, is bob's.
        var (x, y) = (Turns(devices[0].Folder), Turns(devices[1].Folder));
        var first = Enumerable.Range(0, Math.Min(x.Count, y.Count)).FirstOrDefault(i => x[i] != y[i], -1);
        Assert.True(first < 0, first < 0 ? "" : "turn " + first + ":\n" + x[first] + "\n" + y[first] + "\nbefore:\n" + x[Math.Max(0, first - 1)] + "\n" + y[Math.Max(0, first - 1)]);
        Assert.True(devices.All(d => d.Scene.Match.FinishWindowActive), "the match did not end:" + string.Concat(devices.Select(d => "\n--- " + d.Client.NickName + ":\n" + Tail(d.Logs))));
        Assert.All(devices, d => Assert.Equal(0, d.Scene.Host.Loop.ErrorCount));
        Assert.NotNull(restored);
        Assert.Equal(0, restored.RefusedEvents);
        Assert.Equal(bobScene.FinishWindow.Rows.Select(p => p.id), aliceScene.FinishWindow.Rows.Select(p => p.id));
    }

    // The end of a device's log without the lines every frame repeats.
    private static string Tail(CapturingLoggerProvider logs)
    {
        var lines = logs.Lines.Where(l => l != "TIME 0" && !l.StartsWith("Waiting for players", StringComparison.Ordinal) && !l.StartsWith("currentPosition", StringComparison.Ordinal)).ToArray();
        var restored = Array.FindLastIndex(lines, l => l.StartsWith("Match restored", StringComparison.Ordinal));
        return string.Join('\n', restored > 0 ? lines[Math.Max(0, restored - 20)..Math.Min(lines.Length, restored + 40)] : lines[^Math.Min(lines.Length, 40)..]);
    }

    private static IReadOnlyList<string> Turns(string folder) =>
        OnlineDevice.SharedTurns(MatchRecordReader.Read(Assert.Single(Directory.GetFiles(folder, "*.jsonl"))));

    private static (MatchScene Scene, LinkedRoom.Client Client, string Folder, CapturingLoggerProvider Logs) Device(LinkedRoom.Client client, string other, MyGameMode mode, int seed, string folder)
    {
        var me = client.NickName;
        var logs = new CapturingLoggerProvider();
        var scene = MatchScene.Open(
            mode,
            4,
            seed,
            LoggerFactory.Create(b => b.AddProvider(logs)),
            prepare: s =>
            {
                s.opponentsIDs[0] = other;
                s.opponentsNames[0] = other;
            },
            services: new GameSceneServices(client, me, GameSceneSounds.None) { RecordFolder = folder, RoomName = LinkedRoom.Name });
        client.ReadyReceived = () => scene.Session.readyPlayersCount++;
        return (scene, client, folder, logs);
    }

    private sealed class RecordFolders : IDisposable
    {
        private readonly List<string> made = [];

        public string New()
        {
            var folder = Directory.CreateTempSubdirectory("kavarix-reconnect-").FullName;
            made.Add(folder);
            return folder;
        }

        public void Dispose()
        {
            foreach (var folder in made)
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
