/*
 * Derives the path of the built Kavarix.Desktop.dll from the folder the tests run in, and fails
 * the calling test when the repository root or the dll is not found.
 */
namespace Kavarix.Desktop.Tests;

/// <summary>Finds the desktop program built beside the tests, in the same configuration.</summary>
internal static class DesktopProgram
{
    public static string Assembly()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // A base folder ending in bin/Debug/net gives framework "net" and configuration "Debug".
        var framework = bin.Name;
        var configuration = bin.Parent!.Name;
        var dir = bin;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kavarix.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var path = Path.Combine(dir.FullName, "src", "Kavarix.Desktop", "bin", configuration, framework, "Kavarix.Desktop.dll");
        Assert.True(File.Exists(path), $"{path} is not built");
        return path;
    }
}
