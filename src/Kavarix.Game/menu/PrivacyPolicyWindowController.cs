using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Menu;

/// <summary>The privacy policy window; its text comes from the operator backend.</summary>
public sealed class PrivacyPolicyWindowController : Behaviour
{
    public const string Page = "privacy-policy.php";

    public TextGraphic privacyText = null!;

    private bool requested;

    protected override void Shown()
    {
        if (!requested)
        {
            requested = true;
            LegalTextWindow.Load(this, Page, privacyText);
        }
    }
}
