/*
 * Plain storage entity pairing an account's key with its value and permission, so an account's
 * keys can differ in visibility.
 */
using Kavarix.Services.Backend;

namespace Kavarix.Server.Storage;

/// <summary>One key of a player's record.</summary>
public sealed class UserDataEntry
{
    public required string AccountId { get; set; }

    public required string Key { get; set; }

    public string Value { get; set; } = "";

    public DateTimeOffset LastUpdated { get; set; }

    public UserDataPermission Permission { get; set; }
}
