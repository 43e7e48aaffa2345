using Kavarix.Game.Backend;
using Kavarix.Game.Core;
using Kavarix.Game.Online;
using Kavarix.Tests.Shared;
using Microsoft.Extensions.Logging;

namespace Kavarix.EndToEnd.Tests;

/// <summary>Several headless devices of one test against the real loopback server, each logged in as its own guest.</summary>
public sealed class OnlineTable : IAsyncDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("kavarix-e2e-");
    private readonly ILoggerFactory loggerFactory;

    public OnlineTable(KavarixServer server, int devices)
    {
        StaticStrings.Apply(new GameSettings { BaseUrl = server.BaseAddress + "admin/", PhotonAppId = "kavarix-e2e", PhotonChatId = "kavarix-e2e" });
        Logs = new CapturingLogs();
        loggerFactory = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Information).AddProvider(Logs));
        Devices = [.. Enumerable.Range(1, devices).Select(i => new OnlineDevice(
            "device" + i,
            server.BaseAddress,
            Path.Combine(folder.FullName, "device" + i),
            loggerFactory,
            Path.Combine(folder.FullName, "records", "device" + i)) { Autopilot = true })];
        Pump = new OnlineDevicePump(Devices) { TimeScale = 8 };
    }

    public IReadOnlyList<OnlineDevice> Devices { get; }

    public OnlineDevicePump Pump { get; }

    public CapturingLogs Logs { get; }

    public async Task LoginAsync()
    {
        Assert.True(await Pump.LoginAsync(TimeSpan.FromMinutes(2)), "the devices did not reach the menu\n" + Logs.Tail());
        Assert.Equal(Devices.Count, Devices.Select(d => d.PlayerId).Distinct().Count());
    }

    /// <summary>Gives every device's guest enough coins on the server's ledger; the device's record follows, as after a grant.</summary>
    public async Task GiveCoinsAsync(KavarixServer server, int coins)
    {
        foreach (var device in Devices)
        {
            await server.SetBalanceAsync(device.PlayerId, coins);
            device.Do(_ => device.Session.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.CoinsKey] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
        }
    }

    /// <summary>Runs every device's frames until the condition holds (a few minutes at most: the machine may be loaded).</summary>
    public async Task UntilAsync(Func<bool> condition, string what)
    {
        // A whole four-seat match takes two to three minutes of real time here, several times that on a busy machine.
        if (!await Pump.UntilAsync(condition, TimeSpan.FromMinutes(12)))
        {
            Assert.Fail("timed out waiting for " + what + "\n" + Logs.Tail());
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var device in Devices)
        {
            await device.DisposeAsync();
        }

        loggerFactory.Dispose();
        StaticStrings.Apply(new GameSettings());
        try
        {
            folder.Delete(recursive: true);
        }
        catch (IOException)
        {
            // The temporary folder is cleaned later.
        }
    }

    /// <summary>The devices' log lines, for the message of a failed wait.</summary>
    public sealed class CapturingLogs : ILoggerProvider
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

        public string Tail(int count = 80) => string.Join("\n", lines.TakeLast(count));

        public ILogger CreateLogger(string categoryName) => new Logger(lines, categoryName);

        public void Dispose()
        {
        }

        private sealed class Logger(System.Collections.Concurrent.ConcurrentQueue<string> lines, string category) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                lines.Enqueue(category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception.GetType().Name + ": " + exception.Message));
                while (lines.Count > 2000)
                {
                    lines.TryDequeue(out _);
                }
            }
        }
    }
}
