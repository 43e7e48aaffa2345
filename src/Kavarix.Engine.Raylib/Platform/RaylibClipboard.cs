using Kavarix.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Kavarix.Engine.Raylib.Platform;

/// <summary>The system clipboard (needs the window to be open).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public bool IsReady { get; set; }

    public string? GetText() => IsReady ? RL.GetClipboardText_() : null;

    public void SetText(string text)
    {
        if (IsReady)
        {
            RL.SetClipboardText(text);
        }
    }
}
