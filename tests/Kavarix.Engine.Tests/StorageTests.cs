/*
 * Checks that preferences and protected values outlive a restart, and what happens with damaged
 * files, missing keys and memory-only stores. A restart is played by calling StartHost again: it
 * builds new store objects over the same profile folder, so only what reached the disk carries
 * over. The tests call no save method, so each change has to be on disk by the time the next store
 * opens.
 */
using System.Text;
using Kavarix.Engine.Hosting;
using Kavarix.Engine.Storage;

namespace Kavarix.Engine.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so hosts within one test share this
    /// folder and separate tests do not. Dispose runs after each test.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private HeadlessHost StartHost()
    {
        var host = new HeadlessHost();
        host.Loop.Preferences = new Preferences(folder.File(Path.Combine("profile", "preferences.json")));
        host.Loop.Secrets = new ProtectedStore(Path.Combine(folder.Path, "profile"));
        host.Frame();
        return host;
    }

    [Fact]
    public void Preferences_survive_a_restart_of_the_host()
    {
        var first = StartHost();
        first.Loop.Preferences.SetInt("EnableSounds", 1);
        first.Loop.Preferences.SetString("LoggedType", "Guest");
        // Letters outside ASCII would come back altered if writing and reading used different
        // encodings.
        first.Loop.Preferences.SetString("Player", "Āsha ₹");

        var second = StartHost();

        Assert.Equal(1, second.Loop.Preferences.GetInt("EnableSounds"));
        Assert.Equal("Guest", second.Loop.Preferences.GetString("LoggedType"));
        Assert.Equal("Āsha ₹", second.Loop.Preferences.GetString("Player"));
        Assert.Equal(7, second.Loop.Preferences.GetInt("Missing", 7));
        Assert.False(second.Loop.Preferences.HasKey("Missing"));
    }

    [Fact]
    public void Delete_all_and_delete_key_are_kept_across_a_restart()
    {
        var first = StartHost();
        first.Loop.Preferences.SetInt("GamesPlayed", 3);
        first.Loop.Preferences.SetInt("Keep", 1);
        first.Loop.Preferences.DeleteKey("Keep");
        // Each StartHost here reads the files afresh, so these asserts test what was stored and
        // not the state held by the first host.
        Assert.True(StartHost().Loop.Preferences.HasKey("GamesPlayed"));
        Assert.False(StartHost().Loop.Preferences.HasKey("Keep"));

        first.Loop.Preferences.DeleteAll();

        var second = StartHost();
        Assert.False(second.Loop.Preferences.HasKey("GamesPlayed"));
        Assert.Equal(0, second.Loop.Preferences.GetInt("GamesPlayed"));
    }

    [Fact]
    public void A_key_holds_one_kind_of_value_the_last_one_set()
    {
        var prefs = StartHost().Loop.Preferences;
        prefs.SetString("Value", "text");
        prefs.SetInt("Value", 5);
        Assert.Equal(5, prefs.GetInt("Value"));
        // Setting the int replaces the string under that key, so the string getter falls back to
        // its default instead of returning "text" or "5".
        Assert.Equal("none", prefs.GetString("Value", "none"));
    }

    [Fact]
    public void A_damaged_preferences_file_is_set_aside_and_the_game_starts_with_defaults()
    {
        var file = folder.File("preferences.json");
        File.WriteAllText(file, "{ not json");

        var prefs = new Preferences(file);
        prefs.SetInt("EnableSounds", 1);

        // The unreadable content must be kept beside the original under the added ".damaged"
        // ending, while the normal path takes the new values and can be loaded again.
        Assert.Equal("{ not json", File.ReadAllText(file + ".damaged"));
        Assert.Equal(1, new Preferences(file).GetInt("EnableSounds"));
    }

    [Fact]
    public void Protected_store_never_writes_the_secret_in_plain_text_and_reads_it_after_a_restart()
    {
        const string Secret = "hunter2-guest-7f3a9c";
        var first = StartHost();
        first.Loop.Secrets.Set("password", Secret);

        // Walks the whole folder, key files included, and looks for the secret as UTF-8, as UTF-16
        // and as Base64, since a plain search would miss an encoded copy.
        foreach (var file in Directory.EnumerateFiles(folder.Path, "*", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.DoesNotContain(Secret, Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
            Assert.DoesNotContain(Secret, Encoding.Unicode.GetString(bytes), StringComparison.Ordinal);
            Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(Secret)), Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        }

        var second = StartHost();
        Assert.Equal(Secret, second.Loop.Secrets.Get("password"));

        second.Loop.Secrets.Delete("password");
        Assert.Null(StartHost().Loop.Secrets.Get("password"));
    }

    [Fact]
    public void Protected_values_copied_to_another_key_folder_cannot_be_read()
    {
        var store = new ProtectedStore(folder.File("a"));
        store.Set("guest", "guest-identifier-123");
        var other = folder.File("b");
        Directory.CreateDirectory(other);
        // Only the values are copied, not the keys that protect them. The new store therefore
        // finds the entry, so Has is true, but cannot decrypt it, and Get answers null rather than
        // throwing.
        File.Copy(folder.File(Path.Combine("a", "protected.json")), Path.Combine(other, "protected.json"));

        var stranger = new ProtectedStore(other);

        Assert.True(stranger.Has("guest"));
        Assert.Null(stranger.Get("guest"));
    }

    [Fact]
    public void In_memory_stores_write_nothing_and_still_protect_values()
    {
        // A store given no folder would put its keys where data protection falls back to; nothing may appear there.
        var places = new[] { Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".aspnet", "DataProtection-Keys") };
        // ToArray takes the snapshot now; a lazy query would run only at the final comparison and
        // see the folder after the stores had been used.
        var before = places.Select(Snapshot).ToArray();

        var store = ProtectedStore.InMemory();
        store.Set("k", "v");
        store.Set("k2", "w");
        store.Delete("k2");

        Assert.Equal("v", store.Get("k"));
        // A second in-memory store starts empty, so values are not shared between instances.
        Assert.Null(ProtectedStore.InMemory().Get("k"));
        Assert.Equal(before, places.Select(Snapshot).ToArray());
    }

    /// <summary>
    /// Lists name, size and last write time of each file directly in the folder, so an added,
    /// removed or rewritten file changes the text. Sorting by name keeps the result independent of
    /// the order in which the file system lists them.
    /// </summary>
    private static string Snapshot(string folder) =>
        !Directory.Exists(folder) ? "" : string.Join("\n", new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.TopDirectoryOnly)
            .OrderBy(f => f.Name, StringComparer.Ordinal).Select(f => $"{f.Name} {f.Length} {f.LastWriteTimeUtc.Ticks}"));
}
