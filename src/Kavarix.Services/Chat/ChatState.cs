/*
 * Connection stages of the chat client; sending requires ConnectedToFrontEnd.
 */
namespace Kavarix.Services.Chat;

public enum ChatState
{
    Uninitialized = 0,
    Connecting = 1,
    ConnectedToFrontEnd = 2,
    Disconnecting = 3,
    Disconnected = 4,
}
