namespace Kavarix.Server.Hosting;

/// <summary>
/// Which stand-ins for outside providers are on: the payment gateway that pays every order, the social network
/// whose sign-in page makes up a user, and the message sender that shows codes on a local page. All of them are
/// off unless set ("Sandbox:Payments", "Sandbox:SocialNetwork", "Sandbox:Messages"); the game's embedded,
/// single-player server turns them on.
/// </summary>
public sealed record SandboxSettings(bool Payments, bool SocialNetwork, bool Messages)
{
    public const string PaymentsKey = "Sandbox:Payments";
    public const string SocialNetworkKey = "Sandbox:SocialNetwork";
    public const string MessagesKey = "Sandbox:Messages";

    /// <summary>Set by the game's embedded server, whose sandboxes are meant to be on.</summary>
    public const string EmbeddedKey = "Embedded";

    public bool Any => Payments || SocialNetwork || Messages;

    public static SandboxSettings From(IConfiguration configuration) => new(
        configuration.GetValue<bool>(PaymentsKey),
        configuration.GetValue<bool>(SocialNetworkKey),
        configuration.GetValue<bool>(MessagesKey));

    /// <summary>The command-line settings that turn every sandbox on (the embedded server's).</summary>
    public static IReadOnlyList<string> AllOnArguments =>
        [$"--{PaymentsKey}=true", $"--{SocialNetworkKey}=true", $"--{MessagesKey}=true", $"--{EmbeddedKey}=true"];

    /// <summary>The sandboxes that are on and what each allows, for the start-up line.</summary>
    public string Describe() => string.Join(", ", new[]
    {
        Payments ? "payment gateway (orders are paid without money)" : null,
        SocialNetwork ? "social network (anyone can make up a social-network user)" : null,
        Messages ? "message sender (codes are shown on a local page)" : null,
    }.Where(n => n is not null));
}
