using System.Numerics;

namespace Kavarix.Engine.Input;

public enum Key
{
    Backspace,
    Delete,
    Enter,
    Tab,
    Escape,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    Paste,
}

/// <summary>What the player did since the last frame, in design coordinates; filled by the host.</summary>
public sealed class InputFrame
{
    public Vector2 PointerPosition { get; set; }

    /// <summary>The primary button (or a finger) is held.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The pointer is over the window at all (hover effects).</summary>
    public bool PointerPresent { get; set; }

    /// <summary>Wheel steps this frame; positive scrolls content up (toward its start).</summary>
    public float Wheel { get; set; }

    /// <summary>Characters typed this frame.</summary>
    public string Typed { get; set; } = "";

    public List<Key> Keys { get; } = [];

    public bool ShiftHeld { get; set; }

    internal void ClearTransient()
    {
        Wheel = 0;
        Typed = "";
        Keys.Clear();
    }
}
