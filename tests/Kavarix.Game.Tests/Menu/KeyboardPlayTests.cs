/*
 * Drives the game from the menu to the finish window and back using Tab, Enter, space and digit
 * keys. Use moves the focus to a named control and presses Enter, and Type feeds typed characters
 * for one frame. During the match the loop looks at the board in each pass: it rolls when the die
 * is offered, moves when a pawn is highlighted on the local turn, and otherwise lets time pass.
 */
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Input;
using Kavarix.Game.Backend;
using Kavarix.Game.Board;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Kavarix.Game.Match;
using Kavarix.Game.Tests.Support;
using Kavarix.Services.Backend;

namespace Kavarix.Game.Tests.Menu;

/// <summary>The menu and a whole match against the computer with the keyboard alone: no pointer is ever used.</summary>
[Collection(StaticStringsCollection.Name)]
public sealed class KeyboardPlayTests : IDisposable
{
    private readonly SessionHost session = new();

    private HeadlessHost Host => session.Host;

    public void Dispose() => session.Dispose();

    [Theory]
    [InlineData(21, "QuickMode", MenuSceneLayout.TwoSeatsName)]
    [InlineData(4, "ClassicMode", "FourSeats")]
    public void A_match_against_the_computer_is_chosen_played_and_left_with_the_keyboard_alone(int seed, string mode, string seats)
    {
        // Both random sources are seeded, the session's and the loop's cosmetic one, so that a run
        // can be repeated.
        session.Session.random.Reseed(seed);
        Host.Loop.CosmeticRandom = new Random(seed);
        session.Session.myPlayerData = new MyPlayerData(
            new Dictionary<string, UserDataRecord> { [MyPlayerData.CoinsKey] = new("700", default, UserDataPermission.Private) },
            true);
        MenuSceneLayout.Register(Host.Loop, () => MenuSceneServices.Headless);
        Host.Loop.Scenes.Load(SceneNames.MenuScene);
        Host.Frames(2);

        Use(MenuSceneLayout.PlayButtonName);
        Host.Seconds(0.3);
        Use(mode);
        Use(seats);
        Use(MenuSceneLayout.StartOfflineName);
        Host.Frames(2);
        Assert.Equal(SceneNames.GameScene, Host.Loop.Scenes.ActiveSceneName);

        var match = Host.Find("GameGUI").GetRequiredBehaviour<GameGUIController>();
        var rolls = 0;
        var moves = 0;
        var timeouts = 0;
        // Counted to prove that the keys really played the turns; a turn lost to the clock would
        // otherwise still let the match finish.
        match.TurnTimedOut += _ => timeouts++;
        // The bound turns a match that hangs into a failed assertion below instead of an endless
        // test.
        for (var i = 0; i < 200_000 && !match.FinishWindowActive; i++)
        {
            var board = (LudoGameController)session.Session.miniGame!;
            var movable = match.playerObjects[match.myIndex].PawnControllers().FirstOrDefault(p => p.highlight.ActiveInHierarchy);
            if (board.dice[0] is { IsTappable: true } die && die.arrowObject.ActiveInHierarchy)
            {
                Type(" ");
                rolls++;
            }
            else if (movable is not null && session.Session.currentPlayer?.id == match.myId)
            {
                // The pawn shows the digit that moves it.
                Host.Frame(0);
                Assert.True(movable.GameObject.Find(MatchKeyboard.DigitName)!.ActiveSelf);
                // Pawn indexes start at 0 and the keys at 1, so the pawn with index 2 is moved
                // with "3".
                Type(((char)('1' + movable.index)).ToString());
                moves++;
            }
            else
            {
                Host.Frame(0.1);
            }
        }

        Assert.True(match.FinishWindowActive, "the match did not finish");
        Assert.InRange(rolls, 5, int.MaxValue);
        // A roll may leave nothing to move, so there can be fewer moves than rolls but not more.
        Assert.InRange(moves, 1, rolls);
        Assert.Equal(0, timeouts);
        Assert.Equal(0, Host.Loop.ErrorCount);
        Host.Seconds(1);
        Use("FinishLeaveButton");
        Host.Frames(2);
        Assert.Equal(SceneNames.MenuScene, Host.Loop.Scenes.ActiveSceneName);
    }

    // Tabs to the named control (within one round of the screen's controls) and presses Enter.
    private void Use(string name)
    {
        // Nothing is pressed when the control already has the focus. If 80 tabs do not reach it,
        // the assertion after the loop names the control that was focused instead.
        for (var i = 0; i < 80 && Host.Loop.Keyboard.Focused?.GameObject.Name != name; i++)
        {
            Host.Press(Key.Tab);
        }

        Assert.Equal(name, Host.Loop.Keyboard.Focused?.GameObject.Name);
        Host.Press(Key.Enter);
    }

    /// <summary>
    /// The text is set before the frame runs, so that this frame's input handling sees it.
    /// </summary>
    private void Type(string text)
    {
        Host.Loop.Input.Typed = text;
        Host.Frame(0.1);
    }
}
