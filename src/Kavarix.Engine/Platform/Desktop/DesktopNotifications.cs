using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Kavarix.Engine.Platform.Desktop;

/// <summary>
/// Local notifications on the desktop. A toast is raised for the window host to draw; a reminder that falls
/// due while the game runs shows as a toast and, where the desktop has a notifier (notify-send), as a system
/// notification too. The desktop keeps no scheduler that outlives the program, so reminders end with it.
/// </summary>
public sealed class DesktopNotifications(IProgramLauncher? launcher = null, ILogger? log = null) : INotifications, IPlatformFrame
{
    public const string Notifier = "notify-send";

    private readonly IProgramLauncher launcher = launcher ?? new SystemProgramLauncher();
    private readonly ILogger log = log ?? NullLogger.Instance;
    private readonly Dictionary<string, Reminder> scheduled = new(StringComparer.Ordinal);
    private readonly List<string> due = [];
    private double now;

    /// <summary>A toast to show (on the main loop); the window host draws it.</summary>
    public event Action<string>? ToastRaised;

    public IReadOnlyCollection<string> ScheduledIds => scheduled.Keys;

    public void Schedule(string id, string title, string message, TimeSpan delay) =>
        scheduled[id] = new Reminder(title, message, now + Math.Max(0, delay.TotalSeconds));

    public void Cancel(string id) => scheduled.Remove(id);

    public void ClearAll() => scheduled.Clear();

    public void Toast(string message)
    {
        if (!string.IsNullOrWhiteSpace(message))
        {
            ToastRaised?.Invoke(message);
        }
    }

    /// <summary>Reminders are timed on the loop's unscaled clock, so a paused game still reminds.</summary>
    public void OnFrame(GameLoop loop)
    {
        now = loop.Clock.UnscaledTime;
        if (scheduled.Count == 0)
        {
            return;
        }

        foreach (var (id, reminder) in scheduled)
        {
            if (reminder.Due <= now)
            {
                due.Add(id);
            }
        }

        foreach (var id in due)
        {
            var reminder = scheduled[id];
            scheduled.Remove(id);
            Toast(string.IsNullOrEmpty(reminder.Title) ? reminder.Message : $"{reminder.Title}: {reminder.Message}");
            ShowOnDesktop(reminder);
        }

        due.Clear();
    }

    private void ShowOnDesktop(Reminder reminder)
    {
        if (!launcher.IsAvailable(Notifier))
        {
            return;
        }

        var title = string.IsNullOrEmpty(reminder.Title) ? "Kavarix" : reminder.Title;
        if (!launcher.Start(Notifier, ["--app-name=Kavarix", "--", title, reminder.Message]))
        {
            log.LogWarning("Could not start {Notifier}", Notifier);
        }
    }

    private readonly record struct Reminder(string Title, string Message, double Due);
}
