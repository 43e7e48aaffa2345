/*
 * Drives buttons, scroll lists, text fields, a switch and a dropdown through simulated pointer,
 * wheel, key and text input. Each test builds a small object tree on its own HeadlessHost, runs a
 * frame so that layout and input see it, acts through the host or by setting Loop.Input directly,
 * then checks clicks, text, focus or scroll offset. AddButton, BuildList and BuildForm make the
 * shared fixtures, and the expected numbers rest on their sizes. Canvas y grows downwards, and
 * unanchored objects sit centred on Middle.
 */
using System.Numerics;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Input;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Engine.Tests;

public class PointerTests
{
    private static readonly Vector2 Middle = new(540, 960);

    /// <summary>
    /// AddClick appends a handler, so a caller can hang more of them on the returned object, as the
    /// test with the throwing handler does.
    /// </summary>
    private static GameObject AddButton(GameObject parent, string name, Vector2 size, Action onClick)
    {
        var obj = parent.CreateChild(name);
        obj.Size = size;
        obj.AddBehaviour<ShapeGraphic>();
        obj.AddBehaviour<Button>().AddClick(onClick);
        return obj;
    }

    /// <summary>
    /// Two handlers sit on one button and the first throws. The second must still run and the error
    /// must be counted, on both taps, which shows that a failure neither cuts the handler list
    /// short nor disables the button.
    /// </summary>
    [Fact]
    public void A_click_handler_that_throws_is_logged_and_the_game_goes_on()
    {
        var host = new HeadlessHost();
        var later = 0;
        var root = host.Loop.CreateObject("Screen");
        var button = AddButton(root, "Broken", new Vector2(300, 120), () => throw new InvalidOperationException("broken screen"));
        button.GetRequiredBehaviour<Button>().AddClick(() => later++);

        host.Tap("Broken");
        Assert.Equal((1, 1), (host.Loop.ErrorCount, later));
        host.Tap("Broken");
        Assert.Equal((2, 2), (host.Loop.ErrorCount, later));
    }

    /// <summary>
    /// Each state changes one thing about a button that would otherwise be clicked. The "shown"
    /// case falls through to default and serves as the control: without it, the zero results could
    /// come from a tap that misses.
    /// </summary>
    [Theory]
    [InlineData("shown", 1)]
    [InlineData("hidden", 0)]
    [InlineData("parent hidden", 0)]
    [InlineData("destroyed", 0)]
    [InlineData("not interactable", 0)]
    [InlineData("behaviour disabled", 0)]
    [InlineData("covered by a panel", 0)]
    [InlineData("covered by a text", 1)]
    [InlineData("transparent", 0)]
    public void Tap_clicks_only_a_visible_uncovered_interactable_button(string state, int expectedClicks)
    {
        var host = new HeadlessHost();
        var clicks = 0;
        var root = host.Loop.CreateObject("Screen");
        var button = AddButton(root, "Play", new Vector2(300, 120), () => clicks++);
        switch (state)
        {
            case "hidden":
                button.SetActive(false);
                break;
            case "parent hidden":
                root.SetActive(false);
                break;
            case "destroyed":
                button.Destroy();
                break;
            case "not interactable":
                button.GetRequiredBehaviour<Button>().Interactable = false;
                break;
            case "behaviour disabled":
                button.GetRequiredBehaviour<Button>().Enabled = false;
                break;
            case "covered by a panel":
                // The dialog is added after the button, so it is the later sibling and lies on
                // top. At 800 by 800 it covers the whole 300 by 120 button; the caption below has
                // the same size and place, so only the kind of graphic differs.
                root.CreateChild("Dialog").AddBehaviour<ShapeGraphic>().GameObject.Size = new Vector2(800, 800);
                break;
            case "covered by a text":
                root.CreateChild("Caption").AddBehaviour<TextGraphic>().GameObject.Size = new Vector2(800, 800);
                break;
            case "transparent":
                button.Opacity = 0;
                break;
            default:
                break;
        }

        // The change gets a full frame before the tap, and the tap goes to a position because a
        // hidden or destroyed button may not be there to look up by name.
        host.Frame();
        host.TapAt(Middle);

        Assert.Equal(expectedClicks, clicks);
    }

    [Fact]
    public void Sibling_order_decides_which_overlapping_button_is_on_top()
    {
        var host = new HeadlessHost();
        var clicks = new List<string>();
        var root = host.Loop.CreateObject("Screen");
        var back = AddButton(root, "Back", new Vector2(300, 300), () => clicks.Add("Back"));
        AddButton(root, "Front", new Vector2(300, 300), () => clicks.Add("Front"));
        host.Frame();

        host.TapAt(Middle);
        // Moving Back to the end of its parent's children puts it on top, so the same point now
        // hits the other button. DrawList must show the same order, parent first and topmost last.
        back.SetAsLastSibling();
        host.TapAt(Middle);

        Assert.Equal(["Front", "Back"], clicks);
        Assert.Equal(["Screen", "Front", "Back"], host.Loop.DrawList.Select(o => o.Name));
    }

    [Fact]
    public void Button_hidden_between_press_and_release_does_not_click()
    {
        var host = new HeadlessHost();
        var clicks = 0;
        var button = AddButton(host.Loop.CreateObject("Screen"), "Play", new Vector2(300, 120), () => clicks++);
        host.Frame();
        // Pointer state is set by hand because the button has to be hidden between press and
        // release. A frame follows each change so that the loop sees press, hidden release and
        // return as separate steps.
        host.Loop.Input.PointerPosition = Middle;
        host.Loop.Input.PointerHeld = true;
        host.Frame();
        Assert.True(button.GetRequiredBehaviour<Button>().IsPressed);
        button.SetActive(false);
        host.Loop.Input.PointerHeld = false;
        host.Frame();
        button.SetActive(true);
        host.Frame();

        Assert.Equal(0, clicks);
        // A pressed button changes its scale, so a press that is abandoned must also put the scale
        // back to one.
        Assert.Equal(Vector2.One, button.Scale);
    }

    /// <summary>
    /// The button reaches 500 units from Middle on each side, so all three releases still land on
    /// it. Distance alone decides here: 10 units is a tap, while 100 and 400 are not.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 1)]
    [InlineData(0, 100, 0)]
    [InlineData(400, 0, 0)]
    public void A_press_that_moves_far_or_ends_elsewhere_is_not_a_tap(float dx, float dy, int expectedClicks)
    {
        var host = new HeadlessHost();
        var clicks = 0;
        AddButton(host.Loop.CreateObject("Screen"), "Play", new Vector2(1000, 1000), () => clicks++);
        host.Frame();
        host.Drag(Middle, Middle + new Vector2(dx, dy));
        Assert.Equal(expectedClicks, clicks);
    }

    /// <summary>
    /// Builds a list 600 high, centred on y 960, so its view runs from 660 to 1260. Ten rows of 200
    /// without gaps make 2000 of content: Row0 to Row2 fill the view and Row3 starts at 1260, just
    /// below it.
    /// </summary>
    private static (GameObject List, ScrollList Scroll, List<string> Clicks) BuildList(HeadlessHost host)
    {
        var clicks = new List<string>();
        var screen = host.Loop.CreateObject("Screen");
        // Anchors at zero and one stretch the screen over its whole parent area, which keeps the
        // list centred on the canvas.
        screen.AnchorMin = Vector2.Zero;
        screen.AnchorMax = Vector2.One;
        var list = screen.CreateChild("Friends");
        list.Size = new Vector2(800, 600);
        list.AddBehaviour<ShapeGraphic>();
        var scroll = list.AddBehaviour<ScrollList>();
        scroll.Padding = 0;
        scroll.Spacing = 0;
        for (var i = 0; i < 10; i++)
        {
            // Declared inside the loop so that each click handler captures its own name rather
            // than a variable shared by all rows.
            var name = $"Row{i}";
            AddButton(scroll.Content, name, new Vector2(800, 200), () => clicks.Add(name));
        }

        host.Frame();
        host.Frame();
        return (list, scroll, clicks);
    }

    [Fact]
    public void Rows_scrolled_outside_the_list_take_no_taps_until_scrolled_into_view()
    {
        var host = new HeadlessHost();
        var (list, scroll, clicks) = BuildList(host);
        // This is y 1360, the middle of Row3 as laid out but 100 below the list's lower edge, so a
        // click here would mean that clipping is ignored for input.
        var belowList = new Vector2(540, 960 + 300 + 100);

        host.TapAt(belowList);
        Assert.Empty(clicks);

        host.Wheel("Friends", -2);
        host.Frame();
        // Two wheel steps move 120 each. The tap at y 1240 then falls at 1240 - 660 + 240 = 820 in
        // the content, inside Row4, which spans 800 to 1000.
        Assert.Equal(240, scroll.Offset);
        host.TapAt(new Vector2(540, 960 + 300 - 20));
        Assert.Equal(["Row4"], clicks);

        host.Wheel("Friends", -100);
        Assert.Equal(scroll.MaxOffset, scroll.Offset);
        // Scrolling far past the end stops at content minus view: 2000 - 600 = 1400.
        Assert.Equal(1400, scroll.MaxOffset);
    }

    [Fact]
    public void Row_added_late_in_a_frame_is_stacked_before_it_is_first_drawn()
    {
        var host = new HeadlessHost();
        var (_, scroll, _) = BuildList(host);
        var adder = host.Loop.CreateObject("Adder").AddBehaviour(new Journal());
        GameObject? late = null;
        // The row is added from inside a running frame, and ??= keeps later calls of OnFrame from
        // adding another.
        adder.OnFrame = () => late ??= AddButton(scroll.Content, "Late", new Vector2(800, 200), () => { });

        host.Frame();

        // Turns the row's local top edge into canvas coordinates. The list's top is 960 - 300 =
        // 660 and ten rows of 200 lie above, so a row not yet stacked in its first frame would
        // show a different value.
        var top = Vector2.Transform(new Vector2(0, late!.LayoutRect.Y), late.WorldMatrix).Y;
        Assert.Equal(660 + 2000, top, 1);
    }

    [Fact]
    public void Dragging_on_a_rows_button_scrolls_the_list_and_clicks_nothing()
    {
        var host = new HeadlessHost();
        var (_, scroll, clicks) = BuildList(host);

        // The press starts on a row's button, so button and list compete for the same gesture.
        // Moving 300 up must scroll by 300, and no row may be left pressed once the list has taken
        // over.
        host.Drag(Middle, Middle - new Vector2(0, 300), steps: 6);

        Assert.Empty(clicks);
        Assert.Equal(300, scroll.Offset, 1);
        Assert.All(scroll.Content.Children, row => Assert.False(row.GetRequiredBehaviour<Button>().IsPressed));
    }

    /// <summary>
    /// Stacks two fields 200 apart, each 100 high, so they do not overlap. UserName is created
    /// first, and Tab goes from it to Password.
    /// </summary>
    private static (TextInput Name, TextInput Password) BuildForm(HeadlessHost host)
    {
        var screen = host.Loop.CreateObject("Form");
        TextInput Field(string name, float y)
        {
            var obj = screen.CreateChild(name);
            obj.Size = new Vector2(600, 100);
            obj.Position = new Vector2(0, y);
            obj.AddBehaviour<ShapeGraphic>();
            return obj.AddBehaviour<TextInput>();
        }

        var user = Field("UserName", -200);
        var password = Field("Password", 0);
        password.IsPassword = true;
        host.Frame();
        return (user, password);
    }

    [Fact]
    public void Tapping_a_field_focuses_it_and_typing_goes_there_masked_for_passwords()
    {
        var host = new HeadlessHost();
        var (user, password) = BuildForm(host);

        host.Type("UserName", "asha");
        host.Type("Password", "s3cret!");

        Assert.Equal("asha", user.Text);
        Assert.Equal("s3cret!", password.Text);
        // The mask shows one bullet for each of the seven characters, while Text keeps the real
        // value.
        Assert.Equal("•••••••", host.TextOf("Password"));
        Assert.True(password.IsFocused);

        // The fields span x 240 to 840, so this point misses both and focus is dropped.
        host.TapAt(new Vector2(100, 1800));
        Assert.Null(host.Loop.Focused);
    }

    [Fact]
    public void Keys_a_field_takes_are_not_free_for_screens_even_the_Escape_that_lets_it_go()
    {
        var host = new HeadlessHost();
        BuildForm(host);

        // With nothing focused, Escape is left for screens to use. Once a field has focus, the
        // same key only releases it, and the extra frame at the end proves that the key is not
        // handed on late.
        host.Press(Key.Escape);
        Assert.Equal([Key.Escape], host.Loop.FreeKeys);

        host.Tap("UserName");
        host.Press(Key.Escape);
        Assert.Null(host.Loop.Focused);
        Assert.Empty(host.Loop.FreeKeys);

        host.Frame();
        Assert.Empty(host.Loop.FreeKeys);
    }

    [Fact]
    public void Tab_moves_focus_Enter_submits_and_keys_edit_at_the_caret()
    {
        var host = new HeadlessHost();
        var (user, password) = BuildForm(host);
        var submitted = new List<string>();
        password.Submitted += submitted.Add;

        host.Type("UserName", "rvi");
        // The caret goes from the end of "rvi" to just after "r", so typing "a" gives "ravi"; End
        // and Backspace then take off the last letter and leave "rav".
        host.Press(Key.Left);
        host.Press(Key.Left);
        host.Loop.Input.Typed = "a";
        host.Frame();
        host.Press(Key.End);
        host.Press(Key.Backspace);
        Assert.Equal("rav", user.Text);

        host.Press(Key.Tab);
        Assert.True(password.IsFocused);
        host.Loop.Input.Typed = "pw";
        host.Frame();
        host.Press(Key.Enter);

        Assert.Equal(["pw"], submitted);
    }

    /// <summary>
    /// A limit of 0 means no limit, and a CRLF becomes one space. Pasting twice shows that the
    /// limit applies to the whole text: the second "abcdefgh" finds no room. With digits only,
    /// "98-76 5432 10" is stripped to 9876543210 and cut to six.
    /// </summary>
    [Theory]
    [InlineData(0, false, "hi\r\nthere", "hi therehi there")]
    [InlineData(5, false, "abcdefgh", "abcde")]
    [InlineData(6, true, "98-76 5432 10", "987654")]
    public void Paste_comes_from_the_clipboard_as_one_line_within_the_limits(int maxLength, bool digitsOnly, string clipboard, string expected)
    {
        var host = new HeadlessHost();
        var (user, _) = BuildForm(host);
        user.MaxLength = maxLength;
        user.DigitsOnly = digitsOnly;
        host.Recorder.SetText(clipboard);

        host.Tap("UserName");
        host.Press(Key.Paste);
        host.Press(Key.Paste);

        Assert.Equal(expected, user.Text);
    }

    [Fact]
    public void Max_length_also_cuts_typing_and_text_set_in_code()
    {
        var host = new HeadlessHost();
        var (user, _) = BuildForm(host);
        user.MaxLength = 4;
        host.Type("UserName", "abcdef");
        Assert.Equal("abcd", user.Text);
        user.Text = "123456";
        Assert.Equal("1234", user.Text);
    }

    /// <summary>
    /// MaxLength counts UTF-16 units and an emoji takes two, so "a😀" needs 3. With a limit of 2 the
    /// emoji is dropped whole, because half a surrogate pair is not valid text.
    /// </summary>
    [Theory]
    [InlineData("a😀", 2, "a")]
    [InlineData("a😀", 3, "a😀")]
    [InlineData("😀😀", 3, "😀")]
    public void Limits_and_edits_never_split_an_emoji(string typed, int maxLength, string expected)
    {
        var host = new HeadlessHost();
        var (user, _) = BuildForm(host);
        user.MaxLength = maxLength;
        host.Type("UserName", typed);
        Assert.Equal(expected, user.Text);

        user.MaxLength = 0;
        host.Loop.Input.Typed = "😀b";
        host.Frame();
        // Left steps back over "b", and Backspace must then remove both units of the emoji just
        // typed, leaving the earlier text plus "b".
        host.Press(Key.Left);
        host.Press(Key.Backspace);
        Assert.Equal(expected + "b", user.Text);
        host.Press(Key.Home);
        host.Press(Key.Delete);
        // Delete at the start removes one whole character, which is two units if the text begins
        // with a surrogate and one otherwise: "a😀b" becomes "😀b", and "😀b" becomes "b".
        Assert.Equal(expected[(char.IsSurrogate(expected[0]) ? 2 : 1)..] + "b", user.Text);
    }

    [Fact]
    public void Hidden_field_loses_focus_and_ignores_typing()
    {
        var host = new HeadlessHost();
        var (user, _) = BuildForm(host);
        host.Tap("UserName");
        user.GameObject.SetActive(false);
        // The text arrives in the very frame after hiding, so focus has to be dropped before
        // typing is handed out.
        host.Loop.Input.Typed = "x";
        host.Frame();
        Assert.Null(host.Loop.Focused);
        Assert.Equal("", user.Text);
    }

    [Fact]
    public void Switch_and_dropdown_answer_taps()
    {
        var host = new HeadlessHost();
        var screen = host.Loop.CreateObject("Settings");
        var sound = screen.CreateChild("Sound");
        sound.Size = new Vector2(200, 100);
        sound.Position = new Vector2(0, -300);
        sound.AddBehaviour<ShapeGraphic>();
        var toggle = sound.AddBehaviour<Switch>();
        var changes = new List<bool>();
        toggle.ValueChanged += changes.Add;
        var pick = screen.CreateChild("Language");
        pick.Size = new Vector2(400, 100);
        pick.AddBehaviour<ShapeGraphic>();
        var dropdown = pick.AddBehaviour<Dropdown>();
        dropdown.Options.AddRange(["English", "हिन्दी"]);
        host.Frame();

        host.Toggle("Sound");
        host.Tap("Language");
        Assert.True(dropdown.IsOpen);
        // The tap only opens the list; the option is chosen by its zero-based index, which also
        // closes it.
        dropdown.Choose(1);

        Assert.Equal([true], changes);
        Assert.Equal("on", host.TextOf("Sound"));
        Assert.Equal("हिन्दी", host.TextOf("Language"));
        Assert.False(dropdown.IsOpen);
    }
}
