/*
 * Draws 8 random bytes, written as two hexadecimal digits each, and accepts only that form, so
 * lower-case letters fail.
 */
using System.Security.Cryptography;

namespace Kavarix.Server.Backend;

/// <summary>Player ids: 16 upper-case hexadecimal characters, random.</summary>
public static class PlayerIds
{
    public const int Length = 16;

    public static string New() => Convert.ToHexString(RandomNumberGenerator.GetBytes(Length / 2));

    public static bool IsValid(string? id) =>
        id is { Length: Length } && id.All(c => c is (>= '0' and <= '9') or (>= 'A' and <= 'F'));
}
