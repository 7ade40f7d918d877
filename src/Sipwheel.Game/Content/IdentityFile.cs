using System.Text.Json;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Game.Content;

/// <summary>
/// The installation's ids and its secret kept again in a small file of their own beside the preferences, so that a damaged
/// preference file (moved aside and started afresh) does not make the game draw new ones: the own challenges
/// on the service belong to the writer id, and a new one would orphan them.
/// </summary>
public static class IdentityFile
{
    public const string FileName = "/Identity.json";

    private const long MaxBytes = 4096;

    /// <summary>The id stored under <paramref name="key"/>, or null when the file is absent, unreadable or holds none.</summary>
    /// <param name="valid">What a value of this key looks like; by default the digits of a writer id.</param>
    public static string? Read(IDataFolder folder, string key, Func<string, bool>? valid = null)
    {
        valid ??= IsId;
        var path = folder.PersistentDataPath + FileName;
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadAllBytes(path, MaxBytes));
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
                   && valid(v.GetString()!)
                ? v.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Write($"The id file {path} is unreadable ({e.Message})");
            return null;
        }
    }

    /// <summary>Writes <paramref name="key"/> with <paramref name="id"/> atomically, keeping the file's other ids; false when the write failed.</summary>
    public static bool Write(IDataFolder folder, string key, string id)
    {
        var path = folder.PersistentDataPath + FileName;
        var ids = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(BoundedFile.ReadAllBytes(path, MaxBytes));
                if (doc.RootElement.ValueKind == JsonValueKind.Object)
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (p.Value.ValueKind == JsonValueKind.String)
                            ids[p.Name] = p.Value.GetString()!;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // a damaged file is replaced by one that holds this id
            }
        }
        ids[key] = id;
        return AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(ids));
    }

    // what the game draws: digits; anything else in the file is not ours
    private static bool IsId(string s) => s.Length is > 0 and <= 64 && s.All(char.IsAsciiDigit);
}
