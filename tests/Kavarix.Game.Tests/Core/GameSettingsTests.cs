/*
 * Checks how GameSettings.Load merges an appsettings.json in a given folder with command-line
 * arguments, each test working in its own temporary folder.
 */
using Kavarix.Game.Core;

namespace Kavarix.Game.Tests.Core;

public sealed class GameSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kavarix-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_command_line_wins_over_the_settings_file()
    {
        File.WriteAllText(Path.Combine(folder, "appsettings.json"), """
            { "Game": { "BaseUrl": "http://127.0.0.1:5080/admin/", "PlayFabTitleId": "1A2B3", "PhotonAppId": "file-app" } }
            """);

        var settings = GameSettings.Load(["--Game:PhotonAppId=cli-app", "--Game:BaseUrl=http://127.0.0.1:6000/admin"], folder);

        // The title id stands only in the file, so arguments override single keys and do not
        // replace the whole Game section.
        Assert.Equal("1A2B3", settings.PlayFabTitleId);
        Assert.Equal("cli-app", settings.PhotonAppId);
        // The argument has no closing slash, but the normalized address must end in one.
        Assert.Equal("http://127.0.0.1:6000/admin/", settings.Normalized().BaseUrl);
    }

    [Fact]
    public void Without_a_settings_file_every_value_is_empty()
    {
        var settings = GameSettings.Load([], folder);

        Assert.Equal(new GameSettings(), settings);
    }
}
