using Kavarix.Engine.Platform;

namespace Kavarix.Engine.Raylib.Platform;

/// <summary>
/// Local notifications on the desktop: the in-game toast, and reminders that show as a toast when they fall
/// due while the game is open (the desktop has no scheduler that outlives the program).
/// </summary>
public sealed class DesktopNotifications(ToastQueue toasts) : INotifications
{
    private readonly Dictionary<string, (string Title, string Message, double Due)> scheduled = new(StringComparer.Ordinal);
    private double now;

    public IReadOnlyDictionary<string, (string Title, string Message, double Due)> Scheduled => scheduled;

    public void Schedule(string id, string title, string message, TimeSpan delay) =>
        scheduled[id] = (title, message, now + Math.Max(0, delay.TotalSeconds));

    public void Cancel(string id) => scheduled.Remove(id);

    public void ClearAll() => scheduled.Clear();

    public void Toast(string message) => toasts.Enqueue(message);

    /// <summary>Moves time on (unscaled seconds of the loop) and shows reminders that fell due.</summary>
    public void Update(double unscaledNow)
    {
        now = unscaledNow;
        if (scheduled.Count == 0)
        {
            return;
        }

        foreach (var (id, entry) in scheduled.Where(e => e.Value.Due <= now).ToList())
        {
            scheduled.Remove(id);
            toasts.Enqueue(string.IsNullOrEmpty(entry.Title) ? entry.Message : $"{entry.Title}: {entry.Message}");
        }
    }
}
