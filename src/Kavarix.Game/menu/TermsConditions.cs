using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;

namespace Kavarix.Game.Menu;

/// <summary>The terms and conditions window; its text comes from the operator backend.</summary>
public sealed class TermsConditions : Behaviour
{
    public const string Page = "terms-conditions.php";

    public TextGraphic termsText = null!;

    private bool requested;

    protected override void Shown()
    {
        if (!requested)
        {
            requested = true;
            LegalTextWindow.Load(this, Page, termsText);
        }
    }
}
