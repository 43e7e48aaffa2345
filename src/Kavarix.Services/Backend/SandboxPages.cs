namespace Kavarix.Services.Backend;

/// <summary>Addresses of the pages a server's sandboxes show in the player's browser.</summary>
public static class SandboxPages
{
    /// <summary>The player's messages on a server whose message sandbox is on; <paramref name="linkToken"/> has purpose <see cref="LinkTokenPurposes.Messages"/>.</summary>
    public static Uri Messages(Uri server, string linkToken) => new(server, "/sandbox/messages?token=" + Uri.EscapeDataString(linkToken));
}
