/*
 * Builds the object tree for the login scene: one stretched canvas with the sign-in choices, and a
 * set of dialogs, all created under the root that `Build` receives. `Build` runs one private
 * builder per canvas or dialog, and each dialog builder opens a panel through `LoginControls` and
 * fills it from top to bottom. No state is kept and no click handlers are attached here, so the
 * public constants are the link to other code: they are the names of the created objects.
 * Positions are offsets from the parent's centre with y growing downward, so headings have
 * negative y and bottom buttons positive y.
 */
using System.Numerics;
using Kavarix.Engine.Objects;
using Kavarix.Game.Art;
using static Kavarix.Game.Layout.LoginControls;

namespace Kavarix.Game.Layout;

/// <summary>
/// The login scene's canvases and dialogs over the splash: the login choices, the sign-in, registration and
/// password-reset forms, the server-status, one-time-code, connection-lost and reconnecting windows.
/// </summary>
public static class LoginScreensLayout
{
    /// <summary>
    /// `LoginSplashLayout.BuildLoading` creates the canvas with this name; `Build` below does not.
    /// </summary>
    public const string SplashCanvas = "splashCanvas";
    public const string LoginCanvas = "loginCanvas";
    public const string GuestLoginButton = "GuestLoginButton";
    public const string IdLoginButton = "IDLoginButton";
    public const string FacebookLoginButton = "FbLoginButton";
    public const string GuestCoinsText = "GuestCoinsText";
    public const string FacebookCoinsText = "FacebookCoinsText";
    public const string SocialUnavailableText = "SocialUnavailableText";

    public const string IdLoginDialog = "idLoginDialog";
    public const string LoginEmail = "loginEmail";
    public const string LoginPassword = "loginPassword";
    public const string LoginInvalid = "loginInvalidEmailorPassword";
    public const string LoginSubmitButton = "LoginSubmitButton";
    public const string ShowRegisterButton = "ShowRegisterButton";
    public const string ForgotPasswordButton = "ForgotPasswordButton";
    public const string CloseLoginButton = "CloseLoginButton";

    public const string IdRegisterDialog = "idRegisterDialog";
    public const string RegisterUsername = "registerUsername";
    /// <summary>
    /// The value becomes the object's name exactly as written, so code that finds the field by a
    /// literal string instead of this constant must match it letter for letter.
    /// </summary>
    public const string RegisterEmail = "regiterEmail";
    public const string RegisterPassword = "registerPassword";
    public const string RegisterNickname = "registerNickname";
    public const string RegisterInviteCode = "registerInviteCode";
    public const string RegisterWhatsapp = "registerWhatsappNumber";
    public const string RegisterInvalid = "registerInvalidInput";
    public const string RegisterSubmitButton = "RegisterSubmitButton";
    public const string CloseRegisterButton = "CloseRegisterButton";

    public const string ForgetPasswordDialog = "forgetPasswordDialog";
    public const string ResetPasswordEmail = "resetPasswordEmail";
    public const string ResetPasswordInformation = "resetPasswordInformationText";
    public const string ResetPasswordButton = "ResetPasswordButton";
    public const string CloseForgetPasswordButton = "CloseForgetPasswordButton";

    public const string ServerStatusDialog = "serverStatusDialog";
    public const string ServerStatusText = "serverStatusInformationText";
    public const string ServerStatusRetryButton = "ServerStatusRetryButton";
    public const string ServerStatusQuitButton = "ServerStatusQuitButton";

    public const string OtpDialog = "otpDialog";
    public const string OtpInput = "otpInputField";
    public const string OtpInformation = "otpSubmitInformationText";
    public const string OtpSubmitButton = "OtpSubmitButton";
    public const string OtpResendButton = "otpBtn";
    public const string OtpMessagesLink = "OtpMessagesLink";

    public const string ConnectionLostDialog = "ConnectionLostDialog";
    public const string ConnectionLostText = "ConnectionLostText";
    public const string ConnectionLostRetryButton = "ConnectionLostRetryButton";
    public const string ConnectionLostQuitButton = "ConnectionLostQuitButton";

    public const string ReconnectingWindow = "ReconnectingWindow";

    public const string EasyLoginDialog = "easyLoginDialog";
    public const string EasyLoginInformation = "easyLoginInformationText";
    public const string EasyLoginCloseButton = "EasyLoginCloseButton";

    /// <summary>
    /// The dialogs share this width. With fields of 720 it leaves a margin of (840 - 720) / 2 = 60
    /// on either side, so change the two constants together.
    /// </summary>
    private const float FormWidth = 840;
    private const float FieldWidth = 720;

    /// <summary>
    /// Expects a root that does not hold these screens yet: a second call on the same root adds a
    /// second set of objects under the same names, and a lookup by name becomes ambiguous.
    /// `LoginSplashLayout.Build` calls this after the splash exists, so these screens come later
    /// among the root's children.
    /// </summary>
    public static void Build(GameObject root)
    {
        BuildLoginCanvas(root);
        BuildIdLogin(root);
        BuildRegister(root);
        BuildForgetPassword(root);
        BuildServerStatus(root);
        BuildOtp(root);
        BuildConnectionLost(root);
        BuildReconnecting(root);
        BuildEasyLogin(root);
    }

    private static void BuildLoginCanvas(GameObject root)
    {
        var canvas = Stretch(root, LoginCanvas);
        // The three buttons step down by 144 (380, 524, 668), and the text lines below them by 48
        // (764, 812, 860). A new row means shifting everything under it by hand, since nothing
        // here flows automatically.
        PrimaryButton(canvas, GuestLoginButton, "Play as guest", new Vector2(0, 380), 720);
        SecondaryButton(canvas, IdLoginButton, "Sign in", new Vector2(0, 524), 720);
        SecondaryButton(canvas, FacebookLoginButton, "Social sign-in", new Vector2(0, 668), 720);
        // Both coin lines are created with empty text, so they take up their place but show
        // nothing until other code sets a value.
        Label(canvas, FacebookCoinsText, "", 30, true, new Vector2(0, 764), new Vector2(900, 44), Palette.Money);
        Label(canvas, GuestCoinsText, "", 28, false, new Vector2(0, 812), new Vector2(900, 40), Palette.TextSecondary);
        Hint(canvas, SocialUnavailableText, new Vector2(0, 860), 900, Palette.Warning);
        // Hidden only after its children are in place. The login choices therefore stay out of
        // sight while the splash is loading, until other code activates the canvas.
        canvas.SetActive(false);
    }

    private static void BuildIdLogin(GameObject root)
    {
        // Kept in a local because the panel and its close button must be given the same size; a
        // different value in one of them would put the button out of step with the panel.
        var size = new Vector2(FormWidth, 1000);
        var dialog = Dialog(root, IdLoginDialog, size.X, size.Y, out var panel);
        Heading(panel, "Sign in", -390);
        Label(panel, "Subtitle", "Use the phone number you registered with", 30, false, new Vector2(0, -310), new Vector2(FieldWidth, 44), Palette.TextSecondary);
        // The prompt asks for a phone number although the constant speaks of an e-mail, so code
        // reading this field should expect whatever the user typed as a phone number, up to 64
        // characters.
        Field(panel, LoginEmail, "Phone number", new Vector2(0, -200), FieldWidth, maxLength: 64);
        Field(panel, LoginPassword, "Password", new Vector2(0, -64), FieldWidth, password: true, maxLength: 100);
        Hint(panel, LoginInvalid, new Vector2(0, 44), FieldWidth);
        PrimaryButton(panel, LoginSubmitButton, "Sign in", new Vector2(0, 160), FieldWidth);
        LinkButton(panel, ForgotPasswordButton, "Forgot password?", new Vector2(0, 270), FieldWidth, Palette.TextSecondary);
        Label(panel, "NewHere", "New here?", 30, false, new Vector2(0, 350), new Vector2(FieldWidth, 44), Palette.TextSecondary);
        LinkButton(panel, ShowRegisterButton, "Create an account", new Vector2(0, 410), FieldWidth);
        CloseButton(panel, CloseLoginButton, size);
        _ = dialog;
    }

    private static void BuildRegister(GameObject root)
    {
        var size = new Vector2(FormWidth, 1240);
        Dialog(root, IdRegisterDialog, size.X, size.Y, out var panel);
        Heading(panel, "Create account", -535);
        // Centre of the first field. The loop moves it down after each field, and the hint and the
        // button are placed from where it ends up.
        var y = -420f;
        (string Name, string Placeholder, bool Password, bool Digits, int Max)[] fields =
        [
            (RegisterUsername, "Phone number (10 digits or more)", false, true, 20),
            (RegisterEmail, "E-mail address", false, false, 254),
            (RegisterPassword, "Password (6 or more characters)", true, false, 100),
            (RegisterNickname, "Nickname", false, false, 24),
            (RegisterWhatsapp, "WhatsApp number", false, true, 20),
            (RegisterInviteCode, "Invite code (optional)", false, false, 16),
        ];
        // The array order is the order on screen. Adding an entry pushes the hint and the button
        // down by one step, but the panel height of 1240 is fixed and has to be raised by hand.
        foreach (var (name, placeholder, password, digits, max) in fields)
        {
            Field(panel, name, placeholder, new Vector2(0, y), FieldWidth, password, digits, max);
            y += FieldHeight + 24;
        }

        // Here `y` is already one step past the last field, at -420 + 6 * (FieldHeight + 24). The
        // hint goes 61 above that slot, into the space under the last field, and the button 44
        // below it.
        Hint(panel, RegisterInvalid, new Vector2(0, y - 61), FieldWidth);
        PrimaryButton(panel, RegisterSubmitButton, "Register", new Vector2(0, y + 44), FieldWidth);
        CloseButton(panel, CloseRegisterButton, size);
    }

    private static void BuildForgetPassword(GameObject root)
    {
        var size = new Vector2(FormWidth, 760);
        Dialog(root, ForgetPasswordDialog, size.X, size.Y, out var panel);
        Heading(panel, "Reset password", -270);
        Label(panel, "Subtitle", "We will send a reset link to your e-mail address.", 30, false, new Vector2(0, -170), new Vector2(FieldWidth, 90), Palette.TextSecondary, wrap: true);
        Field(panel, ResetPasswordEmail, "E-mail address", new Vector2(0, -40), FieldWidth, maxLength: 254);
        // Passes `Palette.Text` in place of the hint's default colour, because this line also
        // carries ordinary information, not just an error.
        Hint(panel, ResetPasswordInformation, new Vector2(0, 70), FieldWidth, Palette.Text);
        PrimaryButton(panel, ResetPasswordButton, "Send", new Vector2(0, 200), FieldWidth);
        CloseButton(panel, CloseForgetPasswordButton, size);
    }

    private static void BuildServerStatus(GameObject root)
    {
        // No close button is built for this dialog, so "Try again" and "Quit" are the only ways
        // out that it offers the user.
        var size = new Vector2(FormWidth, 620);
        Dialog(root, ServerStatusDialog, size.X, size.Y, out var panel);
        Heading(panel, "Kavarix", -200);
        Label(panel, ServerStatusText, "", 36, false, new Vector2(0, -40), new Vector2(FieldWidth, 180), Palette.Text, wrap: true);
        // Two buttons of 348 centred at -186 and 186 cover -360 to -12 and 12 to 360: together
        // exactly `FieldWidth`, with a gap of 24 between them.
        PrimaryButton(panel, ServerStatusRetryButton, "Try again", new Vector2(-186, 170), 348);
        SecondaryButton(panel, ServerStatusQuitButton, "Quit", new Vector2(186, 170), 348);
    }

    private static void BuildOtp(GameObject root)
    {
        var size = new Vector2(FormWidth, 980);
        Dialog(root, OtpDialog, size.X, size.Y, out var panel);
        Heading(panel, "Verify your phone", -380);
        Label(panel, "Subtitle", "Enter the 4-digit code we sent to your phone.", 32, false, new Vector2(0, -280), new Vector2(FieldWidth, 90), Palette.TextSecondary, wrap: true);
        // The limit of 4, the four dots of the prompt and the "4-digit" subtitle describe the same
        // code length and have to change together.
        var code = Field(panel, OtpInput, "• • • •", new Vector2(0, -150), 420, digits: true, maxLength: 4);
        // Alignment and font size are set after `Field` returns, so they replace whatever it chose
        // for this one input. The text graphic is looked up on the input's own object and must
        // exist there.
        code.GameObject.GetRequiredBehaviour<Kavarix.Engine.Widgets.TextGraphic>().Horizontal = Kavarix.Engine.Widgets.TextAlign.Center;
        code.GameObject.GetRequiredBehaviour<Kavarix.Engine.Widgets.TextGraphic>().FontSize = 56;
        Hint(panel, OtpInformation, new Vector2(0, -40), FieldWidth);
        PrimaryButton(panel, OtpSubmitButton, "Verify", new Vector2(0, 80), FieldWidth);
        SecondaryButton(panel, OtpResendButton, "Send a new code", new Vector2(0, 224), FieldWidth);
        LinkButton(panel, OtpMessagesLink, "Open my messages", new Vector2(0, 340), FieldWidth);
    }

    private static void BuildConnectionLost(GameObject root)
    {
        // Same size and button positions as the server-status dialog; a change to one needs the
        // same change in the other if they are to keep looking alike.
        var size = new Vector2(FormWidth, 620);
        Dialog(root, ConnectionLostDialog, size.X, size.Y, out var panel);
        Heading(panel, "No connection", -200);
        Label(panel, ConnectionLostText, "", 36, false, new Vector2(0, -40), new Vector2(FieldWidth, 180), Palette.Text, wrap: true);
        PrimaryButton(panel, ConnectionLostRetryButton, "Try again", new Vector2(-186, 170), 348);
        SecondaryButton(panel, ConnectionLostQuitButton, "Quit", new Vector2(186, 170), 348);
    }

    /// <summary>
    /// Has no button at all, so the user cannot dismiss it: the code that shows this window must
    /// also hide it.
    /// </summary>
    private static void BuildReconnecting(GameObject root)
    {
        var size = new Vector2(FormWidth, 360);
        Dialog(root, ReconnectingWindow, size.X, size.Y, out var panel);
        Heading(panel, "Reconnecting…", -60);
        Label(panel, "Text", "Hold on, we are getting you back in.", 32, false, new Vector2(0, 50), new Vector2(FieldWidth, 60), Palette.TextSecondary);
    }

    private static void BuildEasyLogin(GameObject root)
    {
        var size = new Vector2(FormWidth, 520);
        Dialog(root, EasyLoginDialog, size.X, size.Y, out var panel);
        Heading(panel, "Quick play", -160);
        // The message starts without text of its own here; the code that opens the dialog has to
        // fill it in.
        Hint(panel, EasyLoginInformation, new Vector2(0, -30), FieldWidth, Palette.Text);
        PrimaryButton(panel, EasyLoginCloseButton, "OK", new Vector2(0, 130), FieldWidth);
    }

    /// <summary>
    /// The object is called "Heading" in each dialog that uses this helper, so search for it under
    /// a particular panel and not from the root.
    /// </summary>
    private static void Heading(GameObject panel, string text, float y) =>
        Label(panel, "Heading", text, 56, true, new Vector2(0, y), new Vector2(FieldWidth, 80), Palette.Text);

    /// <summary>
    /// Anchors at (0, 0) and (1, 1) tie the object to its parent's opposite corners, so it follows
    /// the parent's size and needs none of its own.
    /// </summary>
    private static GameObject Stretch(GameObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        obj.AnchorMin = Vector2.Zero;
        obj.AnchorMax = Vector2.One;
        return obj;
    }
}
