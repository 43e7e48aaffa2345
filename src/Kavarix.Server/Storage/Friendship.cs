namespace Kavarix.Server.Storage;

/// <summary>One entry of a player's one-sided friends list.</summary>
public sealed class Friendship
{
    public required string AccountId { get; set; }

    public required string FriendId { get; set; }

    public DateTimeOffset AddedAt { get; set; }
}
