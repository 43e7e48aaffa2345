using Kavarix.Engine.Media;
using Kavarix.Engine.Routines;

namespace Kavarix.Engine.Net;

/// <summary>
/// One HTTP GET. It completes on the main loop; a routine can <c>yield return</c> it to wait for the answer.
/// Transport failures and non-success statuses set <see cref="Error"/>; nothing throws.
/// </summary>
public sealed class HttpRequest : IWaitInstruction
{
    internal HttpRequest(Uri address) => Address = address;

    public Uri Address { get; }

    public bool IsDone { get; private set; }

    /// <summary>The failure text, or null when the request succeeded.</summary>
    public string? Error { get; private set; }

    public int StatusCode { get; private set; }

    /// <summary>The answer body as text (also on a failed status, when the server sent one).</summary>
    public string Text { get; private set; } = "";

    public byte[] Bytes { get; private set; } = [];

    /// <summary>The decoded picture of a picture request, or null.</summary>
    public Picture? Picture { get; internal set; }

    public event Action<HttpRequest>? Completed;

    /// <summary>The transfer on the thread pool; done once its answer has been handed to the main loop.</summary>
    internal Task Transfer { get; set; } = Task.CompletedTask;

    public bool KeepWaiting(GameLoop loop) => !IsDone;

    internal void Complete(int status, byte[] body, string? error)
    {
        StatusCode = status;
        Bytes = body;
        Text = System.Text.Encoding.UTF8.GetString(body);
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
