namespace Kavarix.Engine.Raylib.Platform;

/// <summary>Toasts shown one after another at the bottom of the screen, two seconds each.</summary>
public sealed class ToastQueue
{
    public const double ShowSeconds = 2.0;
    private const double FadeSeconds = 0.2;

    private readonly Queue<string> waiting = new();
    private string? current;
    private double shownAt;

    public void Enqueue(string message)
    {
        if (!string.IsNullOrWhiteSpace(message))
        {
            waiting.Enqueue(message);
        }
    }

    /// <summary>The toast to draw at <paramref name="now"/> (seconds) and its opacity, if any.</summary>
    public (string Message, float Opacity)? Current(double now)
    {
        if (current is not null && now - shownAt >= ShowSeconds)
        {
            current = null;
        }

        if (current is null && waiting.TryDequeue(out var next))
        {
            current = next;
            shownAt = now;
        }

        if (current is null)
        {
            return null;
        }

        var age = now - shownAt;
        var opacity = Math.Min(Math.Min(age / FadeSeconds, (ShowSeconds - age) / FadeSeconds), 1);
        return (current, (float)Math.Clamp(opacity, 0, 1));
    }
}
