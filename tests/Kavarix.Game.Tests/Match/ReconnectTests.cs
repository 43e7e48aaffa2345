using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Match.Record;
using Kavarix.Game.Tests.Online;
using Kavarix.Game.Tests.Support;
using Kavarix.Rules.Record;
using Kavarix.Services.Realtime;
using Microsoft.Extensions.Logging;
using Hub = Kavarix.Game.Online.PlayFabManager;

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
        using var table = new Table(mode, seed, withHub: false);
        MatchRestore? restored = null;
        table.AliceMatch.MatchRestored += r => restored = r;
        var board = table.Devices[0].Scene.Board;
        table.PlayUntil(
            () => table.AliceMoves >= movesBeforeCut && (dyingFrames == 0 || (table.AliceMatch.currentPlayerIndex == table.AliceMatch.myIndex && board.dice[0].IsTappable)),
            "the moment to cut");
        table.Room.Cut(table.Alice, dyingFrames);
        var cutAt = table.Time;

        var banner = table.Devices[0].Scene.Host.Loop.FindIncludingInactive(GameSceneLayout.ReconnectingBannerName)!;
        var seen = table.Devices[1].Scene.Match.playerObjects[table.AliceSeat].AvatarController()!;
        var (markShown, droppedBeforeBanner) = (false, -1);
        table.PlayUntil(
            () => table.HandedOver >= 2 && table.Time - cutAt >= 10,
            "two of her turns handed on",
            () =>
            {
                markShown |= seen.IsReconnecting;
                droppedBeforeBanner = droppedBeforeBanner < 0 && banner.ActiveInHierarchy ? table.Alice.Dropped : droppedBeforeBanner;
            });
        Assert.True(markShown);
        Assert.True(droppedBeforeBanner >= 0, "no banner");
        Assert.True(dyingFrames == 0 || droppedBeforeBanner > 0, "nothing was sent into the dying socket");

        // Under the banner her input is held: nothing more is sent.
        Assert.Equal(droppedBeforeBanner, table.Alice.Dropped);

        table.Room.Rejoin(table.Alice);
        table.PlayUntil(() => table.BothFinished, "the finish");
        Assert.False(table.AliceMatch.Reconnecting);
        Assert.False(banner.ActiveInHierarchy);
        Assert.False(seen.IsReconnecting);
        Assert.NotNull(restored);
        Assert.Equal(0, restored.RefusedEvents);
        Assert.All(table.Devices, d => Assert.Equal(0, d.Scene.Host.Loop.ErrorCount));

        // Her record, written afresh from the room's log on her return and on from there, is bob's.
        Assert.Equal(table.Turns(1), table.Turns(0));
        Assert.Equal(table.Devices[1].Scene.FinishWindow.Rows.Select(p => p.id), table.Devices[0].Scene.FinishWindow.Rows.Select(p => p.id));
    }

    // Carol leaves the match in her turn, a pawn of hers out, while alice is away: the room's log marks where. Alice's
    // match rebuilt from it has carol gone from that point on: nothing in the log is refused, her board and turn are
    // bob's, and the two play it to the end with the same record, carol's leave in the same turn.
    [Theory]
    [InlineData(MyGameMode.Classic, 41, 6)]
    [InlineData(MyGameMode.Quick, 42, 4)]
    [InlineData(MyGameMode.Master, 43, 10)]
    public void A_player_who_leaves_while_a_device_is_away_is_gone_from_the_same_point_of_its_rebuilt_match(MyGameMode mode, int seed, int movesBeforeCut)
    {
        using var table = new Table(mode, seed, withHub: false, "carol");
        MatchRestore? restored = null;
        table.AliceMatch.MatchRestored += r => restored = r;
        var (alice, bob) = (table.AliceMatch, table.Devices[1].Scene.Match);
        var carolSeat = bob.GetPlayerPosition("carol");
        table.PlayUntil(() => table.AliceMoves >= movesBeforeCut, "the moment to cut");
        table.Room.Cut(table.Alice);

        table.PlayUntil(
            () => bob.currentPlayerIndex == carolSeat && bob.playerObjects[carolSeat].PawnControllers().Any(p => p.currentPosition >= 0),
            "carol's turn with a pawn out");
        table.Leave(2);
        var handedOver = table.HandedOver;
        table.PlayUntil(() => table.HandedOver > handedOver && table.WaitingForHer, "a turn of hers handed on and the next one due");
        Assert.False(bob.IsActive(carolSeat));

        table.Room.Rejoin(table.Alice);
        table.PlayUntil(() => restored is not null, "her return");
        Assert.Equal(0, restored!.RefusedEvents);
        Assert.False(alice.IsActive(carolSeat));

        // Her device plays out the bots' turns after bob's hand-over as the others did; then her turn is due on both.
        table.PlayUntil(() => alice.currentPlayerIndex == table.AliceSeat, "her turn on her own device");
        Assert.Equal(table.AliceSeat, bob.currentPlayerIndex);
        Assert.Equal(Pawns(bob), Pawns(alice));
        Assert.All(alice.playerObjects[carolSeat].PawnControllers(), p => Assert.Equal(-1, p.currentPosition));

        table.PlayUntil(() => table.BothFinished, "the finish");
        Assert.All(table.Devices, d => Assert.Equal(0, d.Scene.Host.Loop.ErrorCount));
        var (hers, his) = (table.Turns(0), table.Turns(1));
        Assert.Equal(his, hers);
        Assert.Single(his, LeaveOfCarol);
        Assert.Equal(table.Devices[1].Scene.FinishWindow.Rows.Select(p => p.id), table.Devices[0].Scene.FinishWindow.Rows.Select(p => p.id));

        bool LeaveOfCarol(string turn) => turn.Contains("leave", StringComparison.Ordinal);
    }

    // The server cannot be reached for a while: the hub tries again after a wait that doubles each time (from 0.5 s,
    // up to 8 s), gets back in, takes the seat back, and the match goes on to the end as the room's.
    [Fact]
    public void The_hub_reconnects_by_itself_with_a_growing_wait_and_takes_the_seat_back()
    {
        using var table = new Table(MyGameMode.Classic, 36, withHub: true);
        table.PlayUntil(() => table.AliceMoves >= 6, "a few moves");
        table.Room.Cut(table.Alice);
        table.Alice.Unreachable = true;
        var lostAt = table.Time;
        var attempts = new List<double>();
        table.PlayUntil(
            () => attempts.Count == 5,
            "five attempts",
            () =>
            {
                if (table.Alice.ConnectAttempts > attempts.Count)
                {
                    attempts.Add(table.Time - lostAt);
                }
            });
        Assert.True(table.AliceMatch.Reconnecting);
        Assert.All(attempts.Zip([0.5, 1.5, 3.5, 7.5, 15.5]), a => Assert.InRange(a.First, a.Second - 0.01, a.Second + 0.25));

        table.Alice.Unreachable = false;
        table.PlayUntil(() => !table.AliceMatch.Reconnecting, "the return");
        Assert.False(table.Hub!.IsReconnecting);
        table.PlayUntil(() => table.BothFinished, "the finish");
        Assert.Equal(table.Turns(1), table.Turns(0));
    }

    // Still unreachable once the room can no longer have kept the seat: the hub gives up, the player is told, and
    // the match ends for him as his leaving would.
    [Fact]
    public void The_hub_gives_up_once_the_seat_cannot_have_been_kept()
    {
        using var table = new Table(MyGameMode.Quick, 37, withHub: true);
        table.PlayUntil(() => table.AliceMoves >= 4, "a few moves");
        table.Room.Cut(table.Alice);
        table.Alice.Unreachable = true;
        var lostAt = table.Time;
        table.PlayUntil(() => !table.AliceMatch.Reconnecting, "giving up");
        Assert.InRange(table.Time - lostAt, Hub.SeatKeptSeconds, Hub.SeatKeptSeconds + Hub.LongestReconnectWait + 0.5);
        Assert.Contains(GameGUIController.SeatGivenUpText, table.Devices[0].Scene.Host.Recorder.Toasts);
        Assert.Equal(1, table.Alice.Leaves);
        Assert.False(table.Hub!.IsReconnecting);
    }

    private static (MatchScene Scene, LinkedRoom.Client Client, string Folder, CapturingLoggerProvider Logs) Device(LinkedRoom.Client client, string[] others, MyGameMode mode, int seed, string folder)
    {
        var logs = new CapturingLoggerProvider();
        var scene = MatchScene.Open(
            mode,
            4,
            seed,
            LoggerFactory.Create(b => b.AddProvider(logs)),
            prepare: s =>
            {
                for (var i = 0; i < others.Length; i++)
                {
                    s.opponentsIDs[i] = others[i];
                    s.opponentsNames[i] = others[i];
                }
            },
            services: new GameSceneServices(client, client.NickName, GameSceneSounds.None) { RecordFolder = folder, RoomName = LinkedRoom.Name });
        client.ReadyReceived = () => scene.Session.readyPlayersCount++;
        return (scene, client, folder, logs);
    }

    // Every seat's pawns where the device shows them.
    private static int[][] Pawns(GameGUIController match) =>
        [.. match.playerObjects.Select(p => p.PawnControllers().Select(c => c.currentPosition).ToArray())];

    // The end of a device's log without the lines every frame repeats.
    private static string Tail(CapturingLoggerProvider logs)
    {
        var lines = logs.Lines.Where(l => l != "TIME 0" && !l.StartsWith("Waiting for players", StringComparison.Ordinal) && !l.StartsWith("currentPosition", StringComparison.Ordinal)).ToArray();
        return string.Join('\n', lines[^Math.Min(lines.Length, 40)..]);
    }

    // Alice, bob and the other players named at a four-seat table filled up with bots, each device with a match
    // record; alice's hub on the linked room if asked for. While alice is away the room hands her turns on once bob's
    // device has waited 2 s for her.
    private sealed class Table : IDisposable
    {
        private readonly List<string> folders = [];
        private readonly HashSet<int> left = [];
        private double waitingSince = -1;

        public Table(MyGameMode mode, int seed, bool withHub, params string[] others)
        {
            Room = new LinkedRoom();
            string[] people = ["alice", "bob", .. others];
            var clients = people.Select(Room.Join).ToArray();
            Alice = clients[0];
            Devices = [.. clients.Select(c => Device(c, [.. people.Where(p => p != c.NickName)], mode, seed, NewFolder()))];

            // Each device draws its own player's dice.
            for (var i = 1; i < Devices.Length; i++)
            {
                Devices[i].Scene.Session.random.Reseed(seed + (1000 * i));
            }

            var scene = Devices[0].Scene;
            scene.Board.MoveStarted += (_, _, _) => AliceMoves++;
            AliceSeat = Devices[1].Scene.Match.GetPlayerPosition("alice");
            if (withHub)
            {
                using (scene.Enter())
                {
                    Hub = scene.Host.Loop.CreateObject("PlayFabManager").AddBehaviour(new Hub(
                        Alice,
                        _ => throw new InvalidOperationException("no chat here"),
                        new RealtimeConnectionSettings { ServerAddress = new Uri("http://127.0.0.1:9/") }));
                    Hub.matchmaking = new OnlinePlayer.RecordingFlow();
                }
            }
        }

        public LinkedRoom Room { get; }

        public LinkedRoom.Client Alice { get; }

        public int AliceSeat { get; }

        public (MatchScene Scene, LinkedRoom.Client Client, string Folder, CapturingLoggerProvider Logs)[] Devices { get; }

        public Hub? Hub { get; }

        public GameGUIController AliceMatch => Devices[0].Scene.Match;

        public int AliceMoves { get; private set; }

        /// <summary>Her turns the room handed on while she was away.</summary>
        public int HandedOver { get; private set; }

        public double Time { get; private set; }

        /// <summary>Whether every device still in the match shows its finish window.</summary>
        public bool BothFinished => Playing.All(d => d.Scene.Match.FinishWindowActive);

        /// <summary>Bob's device waits for alice's turn while she is away.</summary>
        public bool WaitingForHer => waitingSince >= 0;

        private IEnumerable<(MatchScene Scene, LinkedRoom.Client Client, string Folder, CapturingLoggerProvider Logs)> Playing =>
            Devices.Where((_, i) => !left.Contains(i));

        /// <summary>The device's player taps "Leave": his device leaves the room and is framed no more.</summary>
        public void Leave(int device)
        {
            var scene = Devices[device].Scene;
            using (scene.Enter())
            {
                scene.Host.Tap("LeaveButton");
            }

            left.Add(device);
        }

        /// <summary>Frames both devices, 0.1 s each, until <paramref name="done"/>; <paramref name="each"/> looks on after every frame.</summary>
        public void PlayUntil(Func<bool> done, string what, Action? each = null)
        {
            for (var frame = 0; frame < 200_000; frame++)
            {
                Room.Now = Time;
                HandOnHerTurn();
                foreach (var (scene, client, _, _) in Playing)
                {
                    using var scope = scene.Enter();
                    client.Deliver();
                    scene.Autopilot();
                    scene.Host.Frame(0.1);
                }

                Time += 0.1;
                each?.Invoke();
                if (done())
                {
                    return;
                }
            }

            Assert.Fail("timed out waiting for " + what + string.Concat(Playing.Select(d => "\n--- " + d.Client.NickName + ":\n" + Tail(d.Logs))));
        }

        /// <summary>The device's record turn by turn, as every device of the match writes it.</summary>
        public IReadOnlyList<string> Turns(int device)
        {
            var (scene, _, folder, _) = Devices[device];
            using (scene.Enter())
            {
                scene.Host.Loop.Find("GameGUI")?.GetBehaviour<MatchRecorder>()?.Flush();
            }

            return OnlineDevice.SharedTurns(MatchRecordReader.Read(Assert.Single(Directory.GetFiles(folder, "*.jsonl"))));
        }

        public void Dispose()
        {
            foreach (var folder in folders)
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        private void HandOnHerTurn()
        {
            var bob = Devices[1].Scene.Match;
            var hers = !Alice.Connected && bob.currentPlayerIndex == AliceSeat && bob.AllPlayersReady && !bob.FinishWindowActive;
            waitingSince = hers ? (waitingSince < 0 ? Time : waitingSince) : -1;
            if (hers && Time - waitingSince >= 2)
            {
                Room.HandOverFor(Alice, AliceSeat);
                HandedOver++;
                waitingSince = -1;
            }
        }

        private string NewFolder()
        {
            var folder = Directory.CreateTempSubdirectory("kavarix-reconnect-").FullName;
            folders.Add(folder);
            return folder;
        }
    }
}
