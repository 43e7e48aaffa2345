using System.Security.Cryptography;
using System.Text;

namespace Kavarix.Services.Social;

/// <summary>The one-sign-in secrets of an OAuth 2 client: a PKCE verifier with its S256 challenge, and a state.</summary>
public static class Pkce
{
    /// <summary>43 characters of base64url: 256 random bits.</summary>
    public static string NewVerifier() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewState() => Base64Url(RandomNumberGenerator.GetBytes(16));

    public static string Challenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
