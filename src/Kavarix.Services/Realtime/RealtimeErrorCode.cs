namespace Kavarix.Services.Realtime;

/// <summary>Why an operation of the room service failed.</summary>
public enum RealtimeErrorCode
{
    None = 0,
    NotConnected = 1,
    InvalidArgument = 2,
    NoMatchFound = 3,
    GameFull = 4,
    GameClosed = 5,
    GameDoesNotExist = 6,
    GameIdAlreadyExists = 7,
    NotInRoom = 8,
    AlreadyInRoom = 9,
    ServerError = 10,

    /// <summary>Only the room's master may do this.</summary>
    NotMaster = 11,

    /// <summary>The player has used up what the service allows him (connections, rooms a minute, events a second).</summary>
    LimitReached = 12,

    /// <summary>The match referee refused a match event the rules do not allow; it reached nobody.</summary>
    EventRefused = 13,

    /// <summary>The seat kept for the player after a lost connection was given up, or there was none.</summary>
    SeatNotKept = 14,
}
