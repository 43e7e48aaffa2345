using Microsoft.Extensions.Configuration;

namespace Kavarix.Game.Core;

/// <summary>
/// What identifies this installation and the services it talks to. Read from the "Game" section of
/// appsettings.json, then environment variables prefixed KAVARIX_ (KAVARIX_Game__BaseUrl), then the
/// command line (--Game:BaseUrl=...), later sources winning; applied once at start through
/// <see cref="StaticStrings.Apply"/>.
/// </summary>
public sealed record GameSettings
{
    public const string SectionName = "Game";

    public string AndroidPackageName { get; init; } = "";

    /// <summary>Base address of the operator web backend; ends in "admin/".</summary>
    public string BaseUrl { get; init; } = "";

    public string PlayFabTitleId { get; init; } = "";

    public string PhotonAppId { get; init; } = "";

    public string PhotonChatId { get; init; } = "";

    public string ShareApkLink { get; init; } = "";

    /// <summary>The fixed player id the legal pages are requested with.</summary>
    public string LegalPagesPlayerId { get; init; } = "";

    /// <summary>The web page the menu's rating button opens (the desktop has no app store).</summary>
    public string StoreUrl { get; init; } = "";

    /// <summary>The terms page the menu opens in the browser; empty means the operator backend's own page.</summary>
    public string TermsUrl { get; init; } = "";

    /// <summary>The privacy page the menu opens in the browser; empty means the operator backend's own page.</summary>
    public string PrivacyUrl { get; init; } = "";

    /// <summary>The nickname that asks the server's test-grant route for coins; empty turns it off.</summary>
    public string AddCoinsHackString { get; init; } = "";

    /// <summary>Reads the settings from <paramref name="basePath"/>/appsettings.json (optional), the environment and <paramref name="args"/>.</summary>
    public static GameSettings Load(string[] args, string? basePath = null)
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(basePath ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("KAVARIX_")
            .AddCommandLine(args)
            .Build();
        return From(configuration);
    }

    public static GameSettings From(IConfiguration configuration) =>
        configuration.GetSection(SectionName).Get<GameSettings>() ?? new GameSettings();

    /// <summary>The base address with the trailing "/" every endpoint name is appended to.</summary>
    public GameSettings Normalized() =>
        this with { BaseUrl = BaseUrl.Length == 0 || BaseUrl.EndsWith('/') ? BaseUrl : BaseUrl + "/" };
}
