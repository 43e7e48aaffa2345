namespace Kavarix.Server.Storage;

/// <summary>The two kinds of pack the shop sells; each is listed in its own record key.</summary>
public enum PackKind
{
    /// <summary>Phrase packs, record key "Chats".</summary>
    Chats = 0,

    /// <summary>Emoji packs, record key "Emoji".</summary>
    Emoji = 1,
}
