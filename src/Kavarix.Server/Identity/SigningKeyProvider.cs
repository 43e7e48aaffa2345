using System.Security.Cryptography;
using Kavarix.Server.Hosting;
using Microsoft.IdentityModel.Tokens;

namespace Kavarix.Server.Identity;

/// <summary>
/// The token signing key: the setting "Jwt:SigningKey" (base64, at least 32 bytes), else a key generated
/// on first start into an owner-only file of the data folder. Every node of a cluster must share the setting.
/// </summary>
public sealed class SigningKeyProvider
{
    private const string KeyFileName = "jwt-signing.key";

    public SigningKeyProvider(IConfiguration configuration, DataDirectory dataDirectory)
    {
        var configured = configuration["Jwt:SigningKey"];
        byte[] bytes;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            bytes = Convert.FromBase64String(configured.Trim());
        }
        else
        {
            var path = dataDirectory.File(KeyFileName);
            if (File.Exists(path))
            {
                bytes = Convert.FromBase64String(File.ReadAllText(path).Trim());
            }
            else
            {
                bytes = RandomNumberGenerator.GetBytes(64);
                dataDirectory.WriteOwnerOnly(KeyFileName, Convert.ToBase64String(bytes));
            }
        }

        if (bytes.Length < 32)
        {
            throw new InvalidOperationException("Jwt:SigningKey must hold at least 32 bytes.");
        }

        Key = new SymmetricSecurityKey(bytes) { KeyId = "kavarix" };
    }

    public SymmetricSecurityKey Key { get; }
}
