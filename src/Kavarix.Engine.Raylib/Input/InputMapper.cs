using System.Text;
using Kavarix.Engine.Input;
using Kavarix.Engine.Raylib.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kavarix.Engine.Raylib.Input;

/// <summary>Reads the mouse and keyboard once a frame into the loop's input, in design coordinates.</summary>
internal sealed class InputMapper
{
    private readonly StringBuilder typed = new();

    public void Read(InputFrame input, Letterbox view)
    {
        var mouse = RL.GetMousePosition();
        input.PointerPosition = view.ToDesign(mouse);
        input.PointerHeld = RL.IsMouseButtonDown(MouseButton.Left);
        input.PointerPresent = RL.IsCursorOnScreen() && view.ContainsWindowPoint(mouse);
        input.Wheel += RL.GetMouseWheelMove();

        typed.Clear();
        for (var codepoint = RL.GetCharPressed(); codepoint != 0; codepoint = RL.GetCharPressed())
        {
            if (codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(codepoint));
            }
        }

        if (typed.Length > 0)
        {
            input.Typed += typed.ToString();
        }

        var control = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
            || RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper);
        input.ShiftHeld = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);

        Repeating(input, KeyboardKey.Backspace, Key.Backspace);
        Repeating(input, KeyboardKey.Delete, Key.Delete);
        Repeating(input, KeyboardKey.Left, Key.Left);
        Repeating(input, KeyboardKey.Right, Key.Right);
        Repeating(input, KeyboardKey.Up, Key.Up);
        Repeating(input, KeyboardKey.Down, Key.Down);
        Once(input, KeyboardKey.Enter, Key.Enter);
        Once(input, KeyboardKey.KpEnter, Key.Enter);
        Once(input, KeyboardKey.Tab, Key.Tab);
        Once(input, KeyboardKey.Escape, Key.Escape);
        Once(input, KeyboardKey.Home, Key.Home);
        Once(input, KeyboardKey.End, Key.End);
        if ((control && RL.IsKeyPressed(KeyboardKey.V)) || (input.ShiftHeld && RL.IsKeyPressed(KeyboardKey.Insert)))
        {
            input.Keys.Add(Key.Paste);
        }
    }

    private static void Once(InputFrame input, KeyboardKey key, Key mapped)
    {
        if (RL.IsKeyPressed(key))
        {
            input.Keys.Add(mapped);
        }
    }

    private static void Repeating(InputFrame input, KeyboardKey key, Key mapped)
    {
        if (RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key))
        {
            input.Keys.Add(mapped);
        }
    }
}
