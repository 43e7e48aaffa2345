/*
 * Builds the two legal pages under a scene root and hands them back as a pair from which a caller
 * shows one at a time. Both come from the same Page helper, which sets up a sliding screen, a
 * scroll list holding one text row, and a close button. Build then attaches to each page its own
 * controller, giving it the text graphic that starts out with a loading message.
 */
using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Art;
using Kavarix.Game.Menu;

using static Kavarix.Game.Layout.LayoutParts;

namespace Kavarix.Game.Layout;

/// <summary>The privacy policy and the terms and conditions, each a sliding page with its text in a scroll list.</summary>
public static class LegalLayout
{
    public const string PrivacyName = "PrivacyPolicyWindow";
    public const string TermsName = "TermsConditionsWindow";
    public const string PrivacyTextName = "PrivacyText";
    public const string TermsTextName = "TermsText";

    private const float TextWidth = 936;
    private const float FontSize = 34;

    /// <summary>The two pages; <see cref="Show"/> brings one over everything else.</summary>
    public sealed record Windows(GameObject Privacy, GameObject Terms)
    {
        public void Show(GameObject page)
        {
            page.SetActive(true);
            // Siblings later in the order are drawn on top, so the page covers whatever else
            // shares its parent.
            page.SetAsLastSibling();
        }
    }

    public static Windows Build(GameObject root)
    {
        var (privacy, privacyText) = Page(root, PrivacyName, "Privacy policy", PrivacyTextName);
        privacy.AddBehaviour(new PrivacyPolicyWindowController { privacyText = privacyText });
        var (terms, termsText) = Page(root, TermsName, "Terms of use", TermsTextName);
        terms.AddBehaviour(new TermsConditions { termsText = termsText });
        return new Windows(privacy, terms);
    }

    private static (GameObject Page, TextGraphic Text) Page(GameObject root, string name, string title, string textName)
    {
        var (screen, transition) = WindowParts.SlidingScreen(root, name, title);
        // Relies on SlidingScreen having made a child called "Content"; renaming it there would
        // break this lookup.
        var content = screen.Find("Content")!;
        var (panel, _) = MenuSceneLayout.Panel(content, "TextPanel", new Vector2(0, -10), new Vector2(984, 1380), 40);
        var listObject = panel.CreateChild("TextList");
        Stretch(listObject);
        var list = listObject.AddBehaviour<ScrollList>();
        list.Padding = 40;
        var row = list.Content.CreateChild(textName);
        // 936 - 40 = 896 wide. The height of 200 is only a starting value, as TextHeightEstimate
        // below works from the text.
        row.Size = new Vector2(TextWidth - 40, 200);
        var text = row.AddBehaviour<TextGraphic>();
        text.FontSize = FontSize;
        text.Color = Palette.Text;
        text.WordWrap = true;
        text.Horizontal = TextAlign.Start;
        text.Vertical = TextAlign.Start;
        text.Text = "Loading…";
        // Must get the same width as the row, or the estimate would assume different line breaks
        // from those drawn.
        row.AddBehaviour(new TextHeightEstimate { text = text, width = TextWidth - 40 });

        var close = MenuSceneLayout.OutlineButton(content, name + "Close", "Close", null, new Vector2(600, 120));
        close.GameObject.Position = new Vector2(0, 800);
        // Closing goes through the screen's transition rather than switching the page off
        // directly.
        close.AddClick(transition.HideScreen);
        return (screen, text);
    }
}
