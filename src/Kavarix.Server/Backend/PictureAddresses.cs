using Kavarix.Server.Backend.Social;
using Kavarix.Server.Hosting;

namespace Kavarix.Server.Backend;

/// <summary>
/// Which avatar addresses a player may store in his record. Every device that shows him downloads the
/// address, so it must lead to a picture host: the social network's, or the operator's own picture host
/// named in "Pictures:Hosts" (address prefixes such as "https://pictures.example.com/avatars/"), and, while the
/// sandbox social network runs, this server's own sandbox pictures.
/// </summary>
public sealed class PictureAddresses
{
    /// <summary>Record keys whose values other players' devices download as pictures.</summary>
    public static readonly IReadOnlySet<string> PictureKeys = new HashSet<string>(StringComparer.Ordinal) { "PlayerAvatarUrl" };

    /// <summary>Where the social network serves profile pictures.</summary>
    public static readonly string[] SocialNetworkHosts = ["https://graph.facebook.com/", "https://platform-lookaside.fbsbx.com/"];

    private readonly Uri[] _prefixes;
    private readonly bool _sandboxPictures;

    public PictureAddresses(IConfiguration configuration, SandboxSettings sandbox)
    {
        var configured = configuration.GetSection("Pictures:Hosts").Get<string[]>() ?? [];
        _prefixes = [.. SocialNetworkHosts.Concat(configured).Select(p => new Uri(p, UriKind.Absolute))];
        _sandboxPictures = sandbox.SocialNetwork;
    }

    /// <summary>
    /// True for "" (no picture) and for an address under one of the picture hosts (same scheme, host and port);
    /// <paramref name="request"/> names this server, whose sandbox pictures count while the sandbox runs.
    /// </summary>
    public bool IsAllowed(string value, HttpRequest request)
    {
        if (value.Length == 0)
        {
            return true;
        }

        if (!Uri.TryCreate(value, UriKind.Absolute, out var address) || address.UserInfo.Length > 0 || value.Contains('\\', StringComparison.Ordinal))
        {
            return false;
        }

        var own = _sandboxPictures ? new Uri($"{request.Scheme}://{request.Host}{SandboxPictures.PathPrefix}") : null;
        return _prefixes.Append(own).Any(prefix => prefix is not null
            && Uri.Compare(address, prefix, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0
            && address.AbsolutePath.StartsWith(prefix.AbsolutePath, StringComparison.Ordinal));
    }
}
