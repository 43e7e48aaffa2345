using Microsoft.Extensions.Configuration;

namespace Kavarix.Desktop;

/// <summary>The game's settings, later sources winning: appsettings.json beside the program, KAVARIX_ environment variables, the command line.</summary>
public static class DesktopSettings
{
    public static IConfigurationRoot Build(DesktopOptions options, string? basePath = null) =>
        new ConfigurationBuilder()
            .SetBasePath(basePath ?? AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("KAVARIX_")
            .AddCommandLine([.. options.SettingArguments])
            .AddInMemoryCollection()
            .Build();

    /// <summary>Settings under "Server" (e.g. KAVARIX_Server__Orleans__SiloPort) go to the embedded server as its own.</summary>
    public static List<string> ServerArguments(IConfiguration configuration) =>
        configuration.GetSection("Server").AsEnumerable(makePathsRelative: true)
            .Where(pair => pair.Value is not null)
            .Select(pair => $"--{pair.Key}={pair.Value}")
            .ToList();
}
