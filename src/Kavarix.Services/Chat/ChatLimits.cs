namespace Kavarix.Services.Chat;

/// <summary>Sizes the chat service accepts; anything larger is refused and reported to the caller only.</summary>
public static class ChatLimits
{
    /// <summary>Characters of one private message.</summary>
    public const int MaxMessageLength = 1024;

    public const int MaxChannelNameLength = 64;

    public const int MaxChannelsPerSubscribe = 8;

    /// <summary>Ids of one change of the friend watch list (the whole list holds more; the server sets how many).</summary>
    public const int MaxFriends = 1024;

    public const int MaxUserIdLength = 64;
}
