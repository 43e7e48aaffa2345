using System.Text.Json;

namespace Kavarix.Engine.Storage;

/// <summary>
/// Integer and text values of this device, kept in one JSON file. Every change is written at once
/// (atomically, through a temporary file), so nothing set is lost when the game stops.
/// </summary>
public sealed class Preferences
{
    private readonly string? filePath;
    private Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>Preferences backed by <paramref name="filePath"/>; null keeps them in memory only.</summary>
    public Preferences(string? filePath)
    {
        this.filePath = filePath;
        if (filePath is not null && Path.GetDirectoryName(Path.GetFullPath(filePath)) is { } folder)
        {
            Directory.CreateDirectory(folder);
        }

        Load();
    }

    public static Preferences InMemory() => new(null);

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ints.Remove(key);
        strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Save();
    }

    /// <summary>Writes the file now (every change already does; kept for callers that say "save").</summary>
    public void Save()
    {
        if (filePath is null)
        {
            return;
        }

        var temp = filePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(new Stored { Ints = ints, Strings = strings }, StoredContext.Default.Stored));
        File.Move(temp, filePath, overwrite: true);
    }

    private void Load()
    {
        if (filePath is null || !File.Exists(filePath))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllText(filePath), StoredContext.Default.Stored);
            ints = new Dictionary<string, int>(stored?.Ints ?? [], StringComparer.Ordinal);
            strings = new Dictionary<string, string>(stored?.Strings ?? [], StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // A damaged file is set aside rather than lost, and the game starts with defaults.
            File.Move(filePath, filePath + ".damaged", overwrite: true);
        }
    }

    internal sealed class Stored
    {
        public Dictionary<string, int> Ints { get; set; } = [];

        public Dictionary<string, string> Strings { get; set; } = [];
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Preferences.Stored))]
internal sealed partial class StoredContext : System.Text.Json.Serialization.JsonSerializerContext;
