using System.Security.Cryptography;
using System.Text;

namespace Kavarix.Server.Backend;

/// <summary>Digests for credentials that are looked up (not verified one by one) and so cannot use a salted slow hash.</summary>
public static class Secrets
{
    /// <summary>SHA-256 as hex. Fit only for high-entropy secrets such as the guest's random custom id.</summary>
    public static string Digest(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}
