namespace Kavarix.Server.Backend.Social;

/// <summary>The profile pictures a sandbox user picks from, served by this server (its own picture host).</summary>
public static class SandboxPictures
{
    public const int Count = 8;
    public const int Size = 200;
    public const string PathPrefix = "/sandbox/social/pictures/";

    private static readonly byte[][] Files = [.. Enumerable.Range(0, Count).Select(Load)];

    public static string Path(int index) => $"{PathPrefix}{index}.png";

    /// <summary>The address other devices download the picture from, on the host the request came to.</summary>
    public static string Address(HttpRequest request, int index) => $"{request.Scheme}://{request.Host}{Path(index)}";

    public static byte[]? Read(int index) => index is >= 0 and < Count ? Files[index] : null;

    private static byte[] Load(int index)
    {
        using var stream = typeof(SandboxPictures).Assembly.GetManifestResourceStream($"sandbox-picture-avatar-{index}.png")
            ?? throw new InvalidOperationException($"Sandbox picture {index} is missing from the build.");
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
