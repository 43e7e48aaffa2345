using System.Globalization;
using Kavarix.Engine.Objects;
using Kavarix.Engine.Widgets;
using Kavarix.Game.Core;
using Kavarix.Game.Layout;
using Microsoft.Extensions.Logging;

namespace Kavarix.Game.Accounts;

/// <summary>What the login scene shows first: the splash when a login will be resumed, the login choices otherwise.</summary>
public sealed class StartScriptController : Behaviour
{
    /// <summary>Shows the menu canvas, where a scene has one.</summary>
    public void HideAllElements() => Loop.FindIncludingInactive("menuCanvas")?.SetActive(true);

    protected override void Created()
    {
        SetCaption(LoginScreensLayout.GuestCoinsText, "Every new player starts with " + StaticStrings.initCoinsCountGuest.ToString(CultureInfo.InvariantCulture) + " coins");
        SetCaption(LoginScreensLayout.FacebookCoinsText, "+" + StaticStrings.initCoinsCountFacebook.ToString(CultureInfo.InvariantCulture) + " coins for linking a social account");
        Loop.Log.LogInformation("START SCRIPT");
        var resume = new LoginStore(Loop).HasLoggedType;
        Loop.FindIncludingInactive(LoginScreensLayout.SplashCanvas)?.SetActive(resume);
        Loop.FindIncludingInactive(LoginScreensLayout.LoginCanvas)?.SetActive(!resume);
    }

    private void SetCaption(string name, string text)
    {
        if (Loop.FindIncludingInactive(name)?.GetBehaviour<TextGraphic>() is { } caption)
        {
            caption.Text = text;
        }
    }
}
