/*
 * Carries the result of creating or joining a room, so a refusal comes back as a value and not an
 * exception.
 */
using Kavarix.Services.Realtime;

namespace Kavarix.Server.Realtime.Grains;

[GenerateSerializer, Immutable]
public sealed class JoinOutcome
{
    [Id(0)]
    public RealtimeErrorCode Code { get; set; }

    [Id(1)]
    public string Message { get; set; } = "";

    /// <summary>
    /// Stays 0 on failure; a room numbers its actors from 1.
    /// </summary>
    [Id(2)]
    public int Actor { get; set; }

    [Id(3)]
    public string RoomName { get; set; } = "";

    public bool Succeeded => Code == RealtimeErrorCode.None;

    public static JoinOutcome Fail(RealtimeErrorCode code, string message) => new() { Code = code, Message = message };
}
