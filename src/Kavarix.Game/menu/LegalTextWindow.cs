using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Board;
using Kavarix.Game.Core;

namespace Kavarix.Game.Menu;

/// <summary>Fetches a legal page's text from the operator backend into a window's text, once, when it is first shown.</summary>
public static class LegalTextWindow
{
    public const string Failed = "There is an error, please try again!";

    public static void Load(Behaviour window, string page, TextGraphic text)
    {
        var address = StaticStrings.baseURL + page + "?player_id=" + Uri.EscapeDataString(StaticStrings.legalPagesPlayerId);
        var loop = window.Loop;
        loop.Log.Line("Full Url to control : " + address);
        var request = loop.Http.Get(address);
        request.Completed += done => text.Text = done.Error is null && done.StatusCode is >= 200 and < 300 ? done.Text : Failed;
    }
}
