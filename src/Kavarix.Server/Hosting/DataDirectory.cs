namespace Kavarix.Server.Hosting;

/// <summary>
/// The folder that holds the database, keys and files of one server. It holds bank details and secrets, so on
/// Unix it is made readable by its owner only (0700), also when it already existed with wider rights.
/// </summary>
public sealed class DataDirectory
{
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public DataDirectory(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Path);
            return;
        }

        Directory.CreateDirectory(Path, OwnerOnlyFolder);
        try
        {
            System.IO.File.SetUnixFileMode(Path, OwnerOnlyFolder);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new InvalidOperationException($"The data folder {Path} must belong to the user running the server.", e);
        }
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>The setting "DataDir" (command line "--data-dir"), else "data" beside the working directory.</summary>
    public static DataDirectory FromConfiguration(IConfiguration configuration) =>
        new(configuration["DataDir"] ?? configuration["data-dir"] ?? "data");

    /// <summary>Writes a file that only the owner can read (keys, generated passwords).</summary>
    public void WriteOwnerOnly(string name, string content)
    {
        var path = File(name);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyFile;
        }

        using var writer = new StreamWriter(new FileStream(path, options));
        writer.Write(content);
    }

    /// <summary>
    /// Makes a file and the files beside it that share its name as prefix owner-only (0600), creating the file
    /// empty when it is missing so whatever writes it later (SQLite and its journals) keeps that mode.
    /// </summary>
    public static void SecureFile(string path, params string[] companionSuffixes)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        if (!System.IO.File.Exists(path))
        {
            using var created = new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFile });
        }

        foreach (var file in companionSuffixes.Select(suffix => path + suffix).Prepend(path).Where(System.IO.File.Exists))
        {
            System.IO.File.SetUnixFileMode(file, OwnerOnlyFile);
        }
    }
}
