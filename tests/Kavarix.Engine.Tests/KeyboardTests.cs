/*
 * Checks how the keyboard moves focus, uses controls and reaches shortcut handlers. Screen builds
 * a field, a button grid and, on request, a dialog on a headless host; clicks and shortcut keys
 * are recorded in lists. A test sets the focus, sends keys through Press or characters through
 * Type, and compares the focused object's name and those lists. The last two tests build their own
 * scroll list and settings page instead.
 */
using System.Numerics;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Engine.Tests;

public sealed class KeyboardTests
{
    // A field above a 3 × 3 grid of buttons 200 apart; the middle of the last row cannot be used.
    [Theory]
    [InlineData("Field", Key.Tab, false, "B00")]
    [InlineData("B02", Key.Tab, false, "B10")]
    [InlineData("B20", Key.Tab, false, "B22")]
    [InlineData("B22", Key.Tab, false, "Field")]
    [InlineData("B00", Key.Tab, true, "Field")]
    [InlineData("Field", Key.Tab, true, "B22")]
    [InlineData("B11", Key.Right, false, "B12")]
    [InlineData("B11", Key.Left, false, "B10")]
    [InlineData("B11", Key.Up, false, "B01")]
    [InlineData("B11", Key.Down, false, "B20")]
    [InlineData("B10", Key.Down, false, "B20")]
    [InlineData("B12", Key.Down, false, "B22")]
    [InlineData("B02", Key.Right, false, "B02")]
    [InlineData("B01", Key.Up, false, "Field")]
    public void Tab_walks_the_usable_controls_in_reading_order_and_the_arrows_move_on_the_grid(string from, Key key, bool shift, string expected)
    {
        // B21 is the unusable button, so Tab goes from B20 straight to B22. Down from B11 finds
        // nothing directly below; B20 and B22 are equally far away and B20 wins. Tab wraps round
        // at both ends, while an arrow with nothing in its direction leaves the focus where it is.
        var screen = new Screen();
        screen.Host.Loop.Keyboard.Focus(screen.Control(from));
        screen.Host.Loop.Input.ShiftHeld = shift;
        screen.Host.Press(key);

        Assert.Equal(expected, screen.Host.Loop.Keyboard.Focused?.GameObject.Name);
        // Text editing follows keyboard focus: the field is being edited exactly when it is the
        // expected target.
        Assert.Equal(expected == "Field", screen.Field.IsFocused);
    }

    [Fact]
    public void Enter_and_space_use_the_focused_button_a_shortcut_takes_what_it_handles_and_a_tap_ends_keyboard_focus()
    {
        var screen = new Screen();
        var host = screen.Host;
        // With nothing focused, an arrow key starts at the first control in reading order.
        host.Press(Key.Down);
        Assert.Equal("Field", host.Loop.Keyboard.Focused?.GameObject.Name);
        host.Press(Key.Escape);
        Assert.False(screen.Field.IsFocused);
        // Escape ends text editing only; the keyboard's place on the screen is kept.
        Assert.Equal("Field", host.Loop.Keyboard.Focused?.GameObject.Name);

        host.Loop.Keyboard.Focus(screen.Control("B01"));
        host.Press(Key.Enter);
        // The space is refused by the shortcuts and so clicks B01 a second time; the x is taken by
        // them and clicks nothing.
        Type(host, " x");
        Assert.Equal(["B01", "B01"], screen.Clicks);
        Assert.Equal(["x"], screen.Shortcuts.Characters);

        // Once the shortcuts take the space, it no longer reaches the focused button, so the click
        // list stays the same.
        screen.Shortcuts.TakeSpace = true;
        Type(host, " ");
        Assert.Equal(["B01", "B01"], screen.Clicks);

        host.Tap("B12");
        Assert.Equal(["B01", "B01", "B12"], screen.Clicks);
        Assert.Null(host.Loop.Keyboard.Focused);
    }

    [Fact]
    public void Under_a_dialog_only_its_controls_are_reached_and_Escape_goes_to_the_topmost_shortcuts()
    {
        var screen = new Screen();
        var host = screen.Host;
        var dialog = screen.Dialog();
        // B11 lies under the dialog. Enter must not click it, and the dialog's handler declines
        // the key, so it ends up with the screen's shortcuts.
        host.Loop.Keyboard.Focus(screen.Control("B11"));
        host.Press(Key.Enter);
        Assert.Empty(screen.Clicks);
        Assert.Equal([Key.Enter], screen.Shortcuts.Keys);

        var reached = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            host.Press(Key.Tab);
            reached.Add(host.Loop.Keyboard.Focused!.GameObject.Name);
        }

        // Focus starts on B11, out of reach, so the first Tab enters the dialog at its first
        // button and the third wraps round.
        Assert.Equal(["Ok", "Cancel", "Ok"], reached);
        host.Press(Key.Escape);
        Assert.False(dialog.ActiveSelf);
        // The dialog's handler took this Escape, so the screen's list has not grown. The next one
        // finds the dialog hidden and goes to the screen.
        Assert.Equal([Key.Enter], screen.Shortcuts.Keys);
        host.Press(Key.Escape);
        Assert.Equal([Key.Enter, Key.Escape], screen.Shortcuts.Keys);
    }

    [Fact]
    public void A_row_of_a_list_scrolled_out_of_sight_scrolls_into_view_when_the_keyboard_reaches_it()
    {
        var host = new HeadlessHost();
        var obj = host.Loop.CreateObject("List");
        // The list is 400 high and its ten rows add up to 1000, so the later rows start out of
        // sight.
        obj.Size = new Vector2(600, 400);
        obj.AddBehaviour<ShapeGraphic>();
        var list = obj.AddBehaviour<ScrollList>();
        for (var i = 0; i < 10; i++)
        {
            var row = list.Content.CreateChild("Row" + i);
            row.Size = new Vector2(500, 100);
            row.AddBehaviour<ShapeGraphic>();
            row.AddBehaviour<Button>();
        }

        host.Frame();
        // The first press focuses Row0, so eight presses end on Row7.
        for (var i = 0; i < 8; i++)
        {
            host.Press(Key.Down);
        }

        Assert.Equal("Row7", host.Loop.Keyboard.Focused?.GameObject.Name);
        var row7 = host.Loop.Keyboard.Focused!.GameObject;
        host.Frame();
        // A hit test at the row's own centre finds it only if it has really been scrolled into the
        // visible part.
        Assert.Same(row7, host.Loop.HitTest(Vector2.Transform(row7.LayoutRect.Center, row7.WorldMatrix)));
        host.Press(Key.Up);
        Assert.Equal("Row6", host.Loop.Keyboard.Focused?.GameObject.Name);
    }

    [Fact]
    public void A_switch_toggles_and_a_drop_down_opens_steps_and_closes_from_the_keys()
    {
        var host = new HeadlessHost();
        var root = host.Loop.CreateObject("Settings");
        var switchObject = root.CreateChild("Switch");
        switchObject.Size = new Vector2(200, 100);
        // Y grows downwards, so the switch sits above the drop-down and is the first stop for Tab.
        switchObject.Position = new Vector2(0, -200);
        switchObject.AddBehaviour<ShapeGraphic>();
        var toggle = switchObject.AddBehaviour<Switch>();
        var dropdownObject = root.CreateChild("Dropdown");
        dropdownObject.Size = new Vector2(400, 100);
        dropdownObject.AddBehaviour<ShapeGraphic>();
        var dropdown = dropdownObject.AddBehaviour<Dropdown>();
        dropdown.Options.AddRange(["a", "b", "c"]);
        host.Frame();

        host.Press(Key.Tab);
        var was = toggle.IsOn;
        host.Press(Key.Enter);
        Assert.NotEqual(was, toggle.IsOn);

        host.Press(Key.Tab);
        host.Press(Key.Enter);
        Assert.True(dropdown.IsOpen);
        host.Press(Key.Down);
        host.Press(Key.Down);
        host.Press(Key.Down);
        host.Press(Key.Up);
        host.Press(Key.Enter);
        // The arrows end on index 1, option "b"; Enter both chooses it and closes the list.
        Assert.Equal((false, 1), (dropdown.IsOpen, dropdown.Value));
    }

    private static void Type(HeadlessHost host, string text)
    {
        host.Loop.Input.Typed = text;
        host.Frame();
    }

    private sealed class Screen
    {
        public Screen()
        {
            // Host has a property initialiser, which runs before the constructor body, so it is
            // ready here.
            Root = Host.Loop.CreateObject("Screen");
            Shortcuts = Root.AddBehaviour<RecordingShortcuts>();
            var field = Root.CreateChild("Field");
            field.Size = new Vector2(600, 100);
            field.Position = new Vector2(0, -400);
            field.AddBehaviour<ShapeGraphic>();
            Field = field.AddBehaviour<TextInput>();
            for (var r = 0; r < 3; r++)
            {
                for (var c = 0; c < 3; c++)
                {
                    var name = $"B{r}{c}";
                    var obj = Root.CreateChild(name);
                    obj.Size = new Vector2(150, 150);
                    // Centres the grid on B11: row and column 0 give -200, 1 gives 0 and 2 gives
                    // 200.
                    obj.Position = new Vector2((c - 1) * 200, (r - 1) * 200);
                    obj.AddBehaviour<ShapeGraphic>();
                    var button = obj.AddBehaviour<Button>();
                    // The name is declared inside the loop, so the handler keeps the name of its
                    // own button.
                    button.AddClick(() => Clicks.Add(name));
                    button.Interactable = name != "B21";
                }
            }

            // Runs the layout once, so that positions are known before a test moves the focus or
            // taps.
            Host.Frame();
        }

        public HeadlessHost Host { get; } = new();

        public GameObject Root { get; }

        public TextInput Field { get; }

        public RecordingShortcuts Shortcuts { get; }

        public List<string> Clicks { get; } = [];

        public Behaviour Control(string name) =>
            (Behaviour?)Host.Find(name).GetBehaviour<Button>() ?? Host.Find(name).GetRequiredBehaviour<TextInput>();

        // A dimmed layer over the whole screen with two buttons; Escape closes it.
        public GameObject Dialog()
        {
            var dialog = Root.CreateChild("Dialog");
            dialog.AnchorMin = Vector2.Zero;
            dialog.AnchorMax = Vector2.One;
            // With stretched anchors this is added to the parent's size, which makes the layer
            // larger than the 1080 × 1920 screen, so it covers the controls below.
            dialog.Size = new Vector2(2000, 3000);
            dialog.AddBehaviour<ShapeGraphic>();
            dialog.AddBehaviour<RecordingShortcuts>().CloseOnEscape = dialog;
            foreach (var (name, x) in new[] { ("Ok", -150f), ("Cancel", 150f) })
            {
                var obj = dialog.CreateChild(name);
                obj.Size = new Vector2(200, 100);
                obj.Position = new Vector2(x, 0);
                obj.AddBehaviour<ShapeGraphic>();
                obj.AddBehaviour<Button>().AddClick(() => Clicks.Add(name));
            }

            Host.Frame();
            return dialog;
        }
    }

    private sealed class RecordingShortcuts : Behaviour, IKeyboardShortcuts
    {
        public List<Key> Keys { get; } = [];

        public List<string> Characters { get; } = [];

        public bool TakeSpace { get; set; }

        public GameObject? CloseOnEscape { get; set; }

        public bool HandleKey(Key key)
        {
            // In a dialog, Escape hides it and counts as handled. Other keys leave it active and
            // return false, so they pass on to the handler below; nothing is recorded in this
            // mode.
            if (CloseOnEscape is not null)
            {
                CloseOnEscape.SetActive(key != Key.Escape);
                return key == Key.Escape;
            }

            Keys.Add(key);
            return true;
        }

        public bool HandleCharacter(char character)
        {
            // Returning false leaves the space to the focused control, which treats it as a click.
            if (character == ' ' && !TakeSpace)
            {
                return false;
            }

            Characters.Add(character.ToString());
            return true;
        }
    }
}
