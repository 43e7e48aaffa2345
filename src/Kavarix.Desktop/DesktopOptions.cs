/*
 * Turns the command line into an immutable set of options, or throws an ArgumentException whose
 * message names the problem. Parse walks the arguments once, left to right, replacing the record
 * with a changed copy for each option, so a repeated option keeps its last value. Small validators
 * check single values during the walk; rules that span two options wait until the end, so the
 * order of arguments does not matter. Arguments that look like configuration settings are
 * collected unparsed for DesktopSettings.
 */
using System.Globalization;

namespace Kavarix.Desktop;

/// <summary>The desktop program's command line. Anything of the form --Section:Key=value is a setting and goes to the configuration.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Written by hand, separately from the switch in Parse: a new option needs a case there and a
    /// line here.
    /// </summary>
    public const string Usage = """
        Usage: Kavarix.Desktop [options] [--Setting:Name=value ...]
          --server URL       use the Kavarix server at URL instead of starting one inside the game
          --profile NAME     a separate local identity (preferences, protected store) for a second window
          --data-dir DIR     keep the user data (and the embedded server's data) in DIR
          --smoke-frames N   run N frames, then exit
          --screenshot FILE  save the last frame as PNG
          --play-offline     play against the computer without the server
          --open-menu        open the main menu at once, without logging in
          --seats N          seats of an offline match (2 or 4)
          --mode NAME        rule set of an offline match (Classic, Master, Quick)
          --simulate N       play N matches between bots without a window
          --core             with --simulate: play on the rules core alone, on every processor (no records)
          --online           with --simulate: play through the server (embedded unless --server), each device its own guest
          --humans H         with --online: devices per table (the other seats are bots; default 1)
          --seed S           seed of the rules' randomness (dice, bots, first seat)
          --record DIR       record every match to DIR
          --help             show this text
        """;

    /// <summary>
    /// The accepted names in the spelling that is stored. DesktopSimulation.ModeOf parses them as
    /// MyGameMode and falls back to Classic, so a name added here but absent from that enum would
    /// silently play Classic.
    /// </summary>
    private static readonly string[] Modes = ["Classic", "Master", "Quick"];

    public int? SmokeFrames { get; init; }

    public string? Screenshot { get; init; }

    public Uri? Server { get; init; }

    public string? Profile { get; init; }

    public string? DataDir { get; init; }

    public bool PlayOffline { get; init; }

    /// <summary>Opens the main menu at once instead of the login screen (demonstrations, window tests).</summary>
    public bool OpenMenu { get; init; }

    /// <summary>
    /// Null means not given, here and in the other nullable options; the code that reads it picks
    /// the default, 4 for seats.
    /// </summary>
    public int? Seats { get; init; }

    public string? Mode { get; init; }

    public int? Simulate { get; init; }

    /// <summary>
    /// Any int, negative ones included. Without it a simulation draws a random seed.
    /// </summary>
    public int? Seed { get; init; }

    public string? RecordDir { get; init; }

    /// <summary>--simulate on the rules core alone instead of whole game scenes.</summary>
    public bool Core { get; init; }

    /// <summary>--simulate through the server between headless devices.</summary>
    public bool Online { get; init; }

    /// <summary>Devices per table of an online simulation.</summary>
    public int? Humans { get; init; }

    public bool Help { get; init; }

    /// <summary>Arguments that are settings (--Section:Key=value), for the configuration.</summary>
    public IReadOnlyList<string> SettingArguments { get; init; } = [];

    /// <exception cref="ArgumentException">An option is unknown, lacks its value or has a bad one.</exception>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = new DesktopOptions();
        var settings = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg, inline = "";
            var hasInline = false;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            // Only the first '=' splits, so --record=a=b gives the value "a=b". The position must
            // exceed 2 to leave at least one character of name after the dashes.
            if (arg.StartsWith("--", StringComparison.Ordinal) && equals > 2)
            {
                name = arg[..equals];
                inline = arg[(equals + 1)..];
                hasInline = true;
            }

            // Yields the option's value, inline or from the next argument. The second form
            // advances the loop's i so that the value is not read again as an option; call it once
            // per option, and only for options that take a value.
            string Value()
            {
                if (hasInline)
                {
                    return inline;
                }

                // A following "--" argument counts as a missing value, so a value that starts that
                // way must be given inline. A single dash is accepted, which lets "--seed -5"
                // work.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{name} needs a value.");
                }

                return args[++i];
            }

            switch (name)
            {
                case "--smoke-frames":
                    options = options with { SmokeFrames = Positive(name, Value()) };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = NotEmpty(name, Value()) };
                    break;
                case "--server":
                    options = options with { Server = ServerAddress(Value()) };
                    break;
                case "--profile":
                    options = options with { Profile = ProfileName(Value()) };
                    break;
                case "--data-dir":
                    options = options with { DataDir = NotEmpty(name, Value()) };
                    break;
                case "--play-offline":
                    options = options with { PlayOffline = true };
                    break;
                case "--open-menu":
                    options = options with { OpenMenu = true };
                    break;
                case "--seats":
                    var seats = Positive(name, Value());
                    options = seats is 2 or 4 ? options with { Seats = seats } : throw new ArgumentException("--seats must be 2 or 4.");
                    break;
                case "--mode":
                    var mode = Value();
                    // Matching ignores case but stores the list's spelling: "quick" becomes
                    // "Quick".
                    options = options with { Mode = Modes.FirstOrDefault(m => m.Equals(mode, StringComparison.OrdinalIgnoreCase)) ?? throw new ArgumentException("--mode must be Classic, Master or Quick.") };
                    break;
                case "--simulate":
                    options = options with { Simulate = Positive(name, Value()) };
                    break;
                case "--seed":
                    options = options with { Seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : throw new ArgumentException("--seed must be a whole number.") };
                    break;
                case "--core":
                    options = options with { Core = true };
                    break;
                case "--online":
                    options = options with { Online = true };
                    break;
                case "--humans":
                    var humans = Positive(name, Value());
                    // Only the fixed limit is checked here, because --seats may still follow.
                    options = humans <= 4 ? options with { Humans = humans } : throw new ArgumentException("--humans must be 1 to 4.");
                    break;
                case "--record":
                    options = options with { RecordDir = NotEmpty(name, Value()) };
                    break;
                case "--help" or "-h":
                    options = options with { Help = true };
                    break;
                default:
                    // Judged on the whole argument, not on the name cut from it: "--foo" is
                    // rejected, while "--foo=1" passes as a setting.
                    if (!IsSetting(arg))
                    {
                        throw new ArgumentException($"Unknown option {arg}.");
                    }

                    settings.Add(arg);
                    // For "--Section:Key value" the value is kept as the next entry, the pair form
                    // that the command-line configuration source reads. Left in the loop, it would
                    // be rejected as an unknown option.
                    if (!arg.Contains('=', StringComparison.Ordinal) && i + 1 < args.Count)
                    {
                        settings.Add(args[++i]);
                    }

                    break;
            }
        }

        // When --humans is absent the comparison with null is false and the check passes.
        // "--humans 3" alone passes against the default 4, but fails with "--seats 2".
        if (options.Humans > (options.Seats ?? 4))
        {
            throw new ArgumentException("--humans cannot exceed --seats.");
        }

        // DesktopSimulation.Run tests Online first, so without this check --core would be ignored
        // without a word.
        if (options.Online && options.Core)
        {
            throw new ArgumentException("--online and --core cannot be combined.");
        }

        return options with { SettingArguments = settings };
    }

    /// <summary>A setting names a configuration key: --Section:Key=value, --Key=value or --Section:Key value.</summary>
    private static bool IsSetting(string arg) =>
        arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2 && (arg.Contains('=', StringComparison.Ordinal) || arg.Contains(':', StringComparison.Ordinal));

    /// <summary>
    /// NumberStyles.None admits digits only, so signs, spaces and separators fail, as do zero and
    /// numbers too large for an int.
    /// </summary>
    private static int Positive(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : throw new ArgumentException($"{name} must be a positive whole number.");

    /// <summary>
    /// Catches an empty inline value such as "--record=", which Value lets through. The text is
    /// returned untrimmed.
    /// </summary>
    private static string NotEmpty(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new ArgumentException($"{name} needs a value.") : value;

    /// <summary>
    /// The scheme test also rejects a bare "localhost:5000", which parses as an absolute address
    /// whose scheme is "localhost".
    /// </summary>
    private static Uri ServerAddress(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri
            : throw new ArgumentException("--server must be an http:// or https:// address.");

    /// <summary>
    /// Only ASCII letters and digits count, so accented letters, dots, spaces and path separators
    /// are refused.
    /// </summary>
    private static string ProfileName(string value) =>
        value.Length > 0 && value.Length <= 64 && value.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? value
            : throw new ArgumentException("--profile must be letters, digits, '-' or '_' (at most 64).");
}
