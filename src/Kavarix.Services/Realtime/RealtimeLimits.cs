namespace Kavarix.Services.Realtime;

/// <summary>Sizes the room service accepts; anything larger is refused with <see cref="RealtimeErrorCode.InvalidArgument"/>.</summary>
public static class RealtimeLimits
{
    /// <summary>Characters of an event's text content.</summary>
    public const int MaxEventTextLength = 1024;

    /// <summary>Characters of one text room property (a bot script is about 2,000).</summary>
    public const int MaxPropertyTextLength = 4096;

    public const int MaxProperties = 16;

    public const int MaxPropertyKeyLength = 32;

    public const int MaxRoomNameLength = 64;

    public const int MaxNickNameLength = 64;

    /// <summary>Players per room; a room made with 0 gets this many.</summary>
    public const int MaxPlayersPerRoom = 16;

    /// <summary>Range of the keep-alive: seconds a silent connection is kept.</summary>
    public const int MinKeepAliveSeconds = 1;

    public const int MaxKeepAliveSeconds = 3600;

    public const int DefaultKeepAliveSeconds = 300;
}
