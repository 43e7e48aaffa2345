/*
 * Builds a logger factory writing to the console, a Serilog file, both or neither, as the
 * arguments choose. The caller owns the factory, and disposing it also closes the file.
 */
using Microsoft.Extensions.Logging;
using Serilog;

namespace Kavarix.Engine.Logging;

/// <summary>The game's debug log: the console and a rolling file in the user's data folder.</summary>
public static class EngineLogging
{
    public static ILoggerFactory Create(string? logFolder, bool console = true, LogLevel minimum = LogLevel.Information)
    {
        return LoggerFactory.Create(builder =>
        {
            // Applies ahead of both outputs, so the file's own Debug level only admits what passes
            // here: with the default, Debug events never reach it.
            builder.SetMinimumLevel(minimum);
            if (console)
            {
                builder.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss.fff ";
                });
            }

            if (logFolder is not null)
            {
                Directory.CreateDirectory(logFolder);
                // A new file starts each day and at 10 MiB; only seven files are kept, so a busy
                // day can push out earlier days.
                var file = new LoggerConfiguration()
                    .MinimumLevel.Debug()
                    .WriteTo.File(
                        Path.Combine(logFolder, "kavarix-.log"),
                        rollingInterval: RollingInterval.Day,
                        fileSizeLimitBytes: 10 * 1024 * 1024,
                        rollOnFileSizeLimit: true,
                        retainedFileCountLimit: 7,
                        formatProvider: System.Globalization.CultureInfo.InvariantCulture,
                        outputTemplate: "{Timestamp:yyyy-MM-dd HH:mm:ss.fff} [{Level:u3}] {SourceContext}: {Message:lj}{NewLine}{Exception}")
                    .CreateLogger();
                builder.AddSerilog(file, dispose: true);
            }
        });
    }
}
