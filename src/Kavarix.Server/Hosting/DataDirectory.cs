namespace Kavarix.Server.Hosting;

/// <summary>The folder that holds the database, keys and files of one server.</summary>
public sealed class DataDirectory
{
    public DataDirectory(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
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
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var writer = new StreamWriter(new FileStream(path, options));
        writer.Write(content);
    }
}
