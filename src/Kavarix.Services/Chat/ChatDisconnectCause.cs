/*
 * Reason handed to OnDisconnected; SignalRChatClient picks it where the connection ends.
 */
namespace Kavarix.Services.Chat;

public enum ChatDisconnectCause
{
    None = 0,
    DisconnectByClient = 1,
    InvalidAuthentication = 2,
    ServerUnreachable = 3,
    ConnectionLost = 4,
}
