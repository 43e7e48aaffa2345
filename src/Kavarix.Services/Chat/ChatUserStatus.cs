namespace Kavarix.Services.Chat;

/// <summary>Presence codes of the chat service.</summary>
public static class ChatUserStatus
{
    public const int Offline = 0;
    public const int Invisible = 1;
    public const int Online = 2;
}
