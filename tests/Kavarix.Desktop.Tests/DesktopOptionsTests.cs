/*
 * Checks how command-line arguments become DesktopOptions, how leftover settings reach the
 * configuration and the server, and how a server address announced at run time is written into the
 * client's settings.
 */
namespace Kavarix.Desktop.Tests;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void Options_and_settings_are_told_apart()
    {
        // Mixes "--name value" with "--name=value", and includes -7 to show that a value may begin
        // with a dash.
        var options = DesktopOptions.Parse([
            "--smoke-frames", "60", "--screenshot=out.png", "--server", "http://127.0.0.1:5000", "--profile", "second",
            "--data-dir", "/tmp/k", "--play-offline", "--seats", "4", "--mode", "quick", "--simulate", "10", "--seed", "-7",
            "--record", "runs", "--open-menu", "--Game:BaseUrl=http://x/admin/", "--Server:Orleans:SiloPort", "11111",
        ]);

        Assert.Equal(60, options.SmokeFrames);
        Assert.Equal("out.png", options.Screenshot);
        Assert.Equal(new Uri("http://127.0.0.1:5000"), options.Server);
        // Mode comes back as "Quick" although "quick" was given, so its case is normalised.
        Assert.Equal(("second", "/tmp/k", true, 4, "Quick", 10, -7, "runs", true), (options.Profile, options.DataDir, options.PlayOffline, options.Seats, options.Mode, options.Simulate, options.Seed, options.RecordDir, options.OpenMenu));
        // Names with a colon are kept as settings, unchanged and in order, whether the value is
        // joined by "=" or follows as its own argument.
        Assert.Equal(["--Game:BaseUrl=http://x/admin/", "--Server:Orleans:SiloPort", "11111"], options.SettingArguments);

        var configuration = DesktopSettings.Build(options, Path.GetTempPath());
        Assert.Equal("http://x/admin/", configuration["Game:BaseUrl"]);
        // Only the "Server:" setting is passed on, without that prefix and joined to its value by
        // "=". Game:BaseUrl stays out.
        Assert.Equal(["--Orleans:SiloPort=11111"], DesktopSettings.ServerArguments(configuration));
    }

    /// <summary>
    /// Covers values out of range or of the wrong form, missing values, and options that clash,
    /// such as 3 humans at 2 seats or --online with --core. The misspelt --smoke-frame has no
    /// colon, so it is refused and not taken for a setting.
    /// </summary>
    [Theory]
    [InlineData("--smoke-frames", "0")]
    [InlineData("--smoke-frames", "many")]
    [InlineData("--smoke-frames")]
    [InlineData("--server", "ftp://host/")]
    [InlineData("--profile", "../other")]
    [InlineData("--seats", "3")]
    [InlineData("--mode", "Blitz")]
    [InlineData("--screenshot")]
    [InlineData("--smoke-frame", "5")]
    [InlineData("--simulate", "2", "--online", "--humans", "5")]
    [InlineData("--simulate", "2", "--online", "--seats", "2", "--humans", "3")]
    [InlineData("--simulate", "2", "--online", "--core")]
    public void Bad_options_are_refused(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    [Fact]
    public void An_online_simulation_takes_its_devices_per_table()
    {
        var options = DesktopOptions.Parse(["--simulate", "20", "--online", "--seats", "4", "--humans", "2", "--record", "runs"]);

        // Recording is accepted together with --online here.
        Assert.Equal((20, true, 4, 2, "runs"), (options.Simulate, options.Online, options.Seats, options.Humans, options.RecordDir));
    }

    [Fact]
    public void The_server_address_becomes_the_clients_settings()
    {
        var context = new DesktopContext
        {
            Options = new DesktopOptions(),
            Configuration = DesktopSettings.Build(new DesktopOptions(), Path.GetTempPath()),
            Profile = new Engine.Storage.UserDataFolder(Path.GetTempPath()),
        };
        Uri? announced = null;
        // Subscribes before SetServer so that the announcement raised during the call is caught.
        context.ServerReady += address => announced = address;

        context.SetServer(new Uri("http://127.0.0.1:41234/"));

        // Uri equality ignores the missing root slash, so this holds with or without it. The
        // string comparisons below are exact: ServerUrl has no final slash, the admin addresses
        // do.
        Assert.Equal(new Uri("http://127.0.0.1:41234"), announced);
        Assert.Equal("http://127.0.0.1:41234", context.Configuration["ServerUrl"]);
        Assert.Equal("http://127.0.0.1:41234/admin/", context.Configuration["Game:BaseUrl"]);
        // The same admin address must appear under both keys, Game:BaseUrl and baseURL.
        Assert.Equal("http://127.0.0.1:41234/admin/", context.Configuration["baseURL"]);
    }
}
