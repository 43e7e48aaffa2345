/*
 * Polls raylib's mouse and keyboard state and translates it into one engine input frame. Read
 * overwrites the pointer and shift state but adds to the wheel, text and keys the frame already
 * holds. It drains raylib's character and key queues first, because Once and Repeating combine the
 * drained keys with the live key state. The two buffers are reused between calls and cleared
 * before each fill, so nothing carries over.
 */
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
    private readonly HashSet<KeyboardKey> pressed = [];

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
            // Control characters are dropped, and surrogates or values above 0x10FFFF would make
            // ConvertFromUtf32 throw. An emoji such as 0x1F600 passes and appends two chars.
            if (codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(codepoint));
            }
        }

        if (typed.Length > 0)
        {
            input.Typed += typed.ToString();
        }

        // The press queue also holds a key pressed and let go within one frame, which the key state misses.
        pressed.Clear();
        for (var key = RL.GetKeyPressed(); key != 0; key = RL.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)key);
        }

        // The Super keys count as control, so Command+V pastes on a Mac.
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

    private void Once(InputFrame input, KeyboardKey key, Key mapped)
    {
        if (pressed.Contains(key) || RL.IsKeyPressed(key))
        {
            input.Keys.Add(mapped);
        }
    }

    private void Repeating(InputFrame input, KeyboardKey key, Key mapped)
    {
        // The system's key repeat also counts here, so a held Backspace keeps deleting, while a
        // held Enter, mapped through Once, is added only when it goes down. Several presses within
        // one frame still add one entry per call.
        if (pressed.Contains(key) || RL.IsKeyPressed(key) || RL.IsKeyPressedRepeat(key))
        {
            input.Keys.Add(mapped);
        }
    }
}
