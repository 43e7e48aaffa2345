namespace Kavarix.Engine.Storage;

/// <summary>
/// The folder of one local identity: preferences, protected store, logs and match records.
/// A profile name gives a second window on the same machine an identity of its own.
/// </summary>
public sealed class UserDataFolder
{
    public UserDataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>The platform's per-user data folder for Kavarix (XDG on Linux), with an optional profile.</summary>
    public static UserDataFolder ForProfile(string? profile)
    {
        var root = Environment.GetEnvironmentVariable("KAVARIX_DATA_DIR");
        if (string.IsNullOrEmpty(root))
        {
            root = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Kavarix");
        }

        if (!string.IsNullOrWhiteSpace(profile))
        {
            if (profile.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || profile is "." or "..")
            {
                throw new ArgumentException("A profile name must be a plain folder name.", nameof(profile));
            }

            root = System.IO.Path.Combine(root, "profiles", profile);
        }

        return new UserDataFolder(root);
    }
}
