using System.Security.Cryptography;
using System.Text;
using Kavarix.Server.Hosting;

namespace Kavarix.Server.Dashboard;

/// <summary>
/// The operator's login: "Dashboard:User" and "Dashboard:Password" from the settings. Without a configured
/// password one is generated on first start into an owner-only file of the data folder; the log names the file,
/// never the password. Only digests are kept in memory and compared in constant time.
/// </summary>
public sealed class DashboardCredentials
{
    public const string PasswordFileName = "dashboard-password.txt";
    public const string DefaultUser = "operator";
    public const int MinimumPasswordLength = 12;

    private const string PasswordAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789";
    private const int GeneratedLength = 24;

    private readonly byte[] _userDigest;
    private readonly byte[] _passwordDigest;

    private DashboardCredentials(string user, string password)
    {
        User = user;
        _userDigest = Digest(user);
        _passwordDigest = Digest(password);
        // Slow to derive, so the stamp inside a session cookie says nothing useful about the password.
        Stamp = Convert.ToHexString(Rfc2898DeriveBytes.Pbkdf2(
            Encoding.UTF8.GetBytes(user + "\n" + password), Encoding.UTF8.GetBytes("kavarix-dashboard-session"), 100_000, HashAlgorithmName.SHA256, 16));
    }

    public string User { get; }

    /// <summary>Carried by every session; a changed user name or password makes the sessions signed in before it invalid.</summary>
    public string Stamp { get; }

    public static DashboardCredentials Load(IConfiguration configuration, DataDirectory dataDirectory, ILogger logger)
    {
        var user = configuration["Dashboard:User"];
        user = string.IsNullOrWhiteSpace(user) ? DefaultUser : user.Trim();
        var configured = configuration["Dashboard:Password"];
        if (!string.IsNullOrEmpty(configured))
        {
            if (configured.Length < MinimumPasswordLength)
            {
                throw new InvalidOperationException($"Dashboard:Password must be at least {MinimumPasswordLength} characters long.");
            }

            logger.LogInformation("Dashboard login for {User} from the settings", user);
            return new DashboardCredentials(user, configured);
        }

        var path = dataDirectory.File(PasswordFileName);
        string password;
        if (File.Exists(path))
        {
            password = File.ReadAllText(path).Trim();
            if (password.Length < MinimumPasswordLength)
            {
                throw new InvalidOperationException($"The dashboard password file {path} holds a password shorter than {MinimumPasswordLength} characters.");
            }

            logger.LogInformation("Dashboard login for {User}: the password is in {PasswordFile}", user, path);
        }
        else
        {
            password = RandomNumberGenerator.GetString(PasswordAlphabet, GeneratedLength);
            dataDirectory.WriteOwnerOnly(PasswordFileName, password + "\n");
            logger.LogWarning("Dashboard password generated for {User} into {PasswordFile} (readable by this user only)", user, path);
        }

        return new DashboardCredentials(user, password);
    }

    public bool Matches(string? user, string? password)
    {
        // Both comparisons always run, so the time taken tells nothing about which part was wrong.
        var userMatches = CryptographicOperations.FixedTimeEquals(_userDigest, Digest(user ?? ""));
        var passwordMatches = CryptographicOperations.FixedTimeEquals(_passwordDigest, Digest(password ?? ""));
        return userMatches & passwordMatches;
    }

    private static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
