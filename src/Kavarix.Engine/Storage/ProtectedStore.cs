using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.DataProtection;

namespace Kavarix.Engine.Storage;

/// <summary>
/// Secrets of this device (password, guest identifier): each value is encrypted with ASP.NET Core Data
/// Protection, whose keys live in the user's data folder, so the store's file never holds a secret in
/// plain text.
/// </summary>
public sealed class ProtectedStore
{
    private const string Purpose = "Kavarix.ProtectedStore.v1";
    private readonly string? filePath;
    private readonly IDataProtector protector;
    private Dictionary<string, string> entries = new(StringComparer.Ordinal);

    public ProtectedStore(string folder)
    {
        Directory.CreateDirectory(folder);
        filePath = Path.Combine(folder, "protected.json");
        var keys = new DirectoryInfo(Path.Combine(folder, "keys"));
        protector = DataProtectionProvider.Create(keys, builder => builder.SetApplicationName("Kavarix")).CreateProtector(Purpose);
        Load();
    }

    private ProtectedStore(IDataProtector protector)
    {
        this.protector = protector;
    }

    /// <summary>A store that keeps protected values in memory only (tests, throwaway runs).</summary>
    public static ProtectedStore InMemory() =>
        new(new EphemeralDataProtectionProvider().CreateProtector(Purpose));

    public bool Has(string key) => entries.ContainsKey(key);

    public string? Get(string key)
    {
        if (!entries.TryGetValue(key, out var sealedValue))
        {
            return null;
        }

        try
        {
            return protector.Unprotect(sealedValue);
        }
        catch (CryptographicException)
        {
            // Keys were lost or replaced: the secret cannot be recovered, so the caller asks again.
            return null;
        }
    }

    public void Set(string key, string value)
    {
        entries[key] = protector.Protect(value);
        Save();
    }

    public void Delete(string key)
    {
        if (entries.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        entries.Clear();
        Save();
    }

    private void Save()
    {
        if (filePath is null)
        {
            return;
        }

        var temp = filePath + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(entries, ProtectedContext.Default.DictionaryStringString));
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
            entries = JsonSerializer.Deserialize(File.ReadAllText(filePath), ProtectedContext.Default.DictionaryStringString) ?? [];
        }
        catch (JsonException)
        {
            entries = [];
        }
    }
}

[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class ProtectedContext : System.Text.Json.Serialization.JsonSerializerContext;
