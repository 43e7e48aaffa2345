using MessagePack;

namespace Kavarix.Services.Realtime.Wire;

/// <summary>The answer of a request: <see cref="RealtimeErrorCode.None"/> or why it was refused.</summary>
[MessagePackObject]
public sealed class WireResult
{
    public static readonly WireResult Ok = new();

    [Key(0)]
    public int Code { get; set; }

    [Key(1)]
    public string Message { get; set; } = "";

    [Key(2)]
    public int Value { get; set; }

    public static WireResult Fail(RealtimeErrorCode code, string message) => new() { Code = (int)code, Message = message };
}
