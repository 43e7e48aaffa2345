using Kavarix.Engine.Objects;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;

namespace Kavarix.Game.Accounts;

/// <summary>The small "Reconnecting…" window shown while the game waits to get back in.</summary>
public sealed class ReconnectWindowController : Behaviour
{
    private GameObject? window;

    public void Show() => window?.SetActive(true);

    public void Hide() => window?.SetActive(false);

    protected override void Created()
    {
        window = Loop.FindIncludingInactive(LoginScreensLayout.ReconnectingWindow);
        GameManager.Instance.reconnectingWindow = window;
    }
}
