/*
 * Keeps string and integer preferences in two dictionaries backed by one JSON file. The
 * constructor removes leftover temporary files and loads the file; from then on reads and changes
 * touch memory only, under one lock. Setters and DeleteKey mark the store dirty when they really
 * change something, and Save writes only a dirty store. A file that cannot be read or parsed is
 * moved aside, and the store starts empty.
 */
using System.Text.Json;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Storage;

/// <summary>
/// Preferences kept in one JSON file, read once at construction and written whole (atomically) by
/// <see cref="Save"/> when something changed. File form:
/// <c>{"version":1,"strings":{"key":"text"},"ints":{"key":7}}</c>; a key lives in one of the two maps.
/// </summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    public const string DefaultFileName = "prefs.json";
    private const int FormatVersion = 1;

    /// <summary>The largest preference file read; the game's own keys stay far below.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// <summary>
    /// Guards both dictionaries and the dirty flag, which must change together.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Uses <see cref="DefaultFileName"/> in the data folder.</summary>
    public FilePreferenceStore(IDataFolder folder)
        : this(Path.Combine(folder.PersistentDataPath, DefaultFileName))
    {
    }

    public FilePreferenceStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        var dir = Path.GetDirectoryName(FilePath)!;
        AtomicFile.CleanTemporaries(dir, Path.GetFileName(FilePath));
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty
    {
        get { lock (_gate) return _dirty; }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _strings.ContainsKey(key) || _ints.ContainsKey(key);
    }

    /// <summary>
    /// A key held as an integer yields the default here, although HasKey reports it as present.
    /// </summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            // An equal value returns early, so rewriting the same setting causes no disk write.
            // Nothing needs removing from the integers then, because a key found here is not in
            // the other map.
            if (_strings.TryGetValue(key, out var old) && old == value) return;
            // Keeps a key in one map only: after SetInt("a", 7) and SetString("a", "x"),
            // GetInt("a") gives its default of 0.
            _ints.Remove(key);
            _strings[key] = value;
            _dirty = true;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_ints.TryGetValue(key, out var old) && old == value) return;
            _strings.Remove(key);
            _ints[key] = value;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            // The single | matters: unlike ||, it runs both removals whatever the first returns.
            // Deleting an unknown key leaves the store as it was.
            if (_strings.Remove(key) | _ints.Remove(key)) _dirty = true;
        }
    }

    /// <summary>Writes the file when something changed. A failed write is logged and the store stays dirty.</summary>
    public void Save()
    {
        byte[] bytes;
        lock (_gate)
        {
            if (!_dirty) return;
            // The bytes are a snapshot taken under the lock, while the slower disk write happens
            // outside it, so readers and setters need not wait for the disk.
            bytes = Serialise();
            // Cleared before the write so a change made while writing keeps the store dirty.
            _dirty = false;
        }
        if (!AtomicFile.WriteAllBytes(FilePath, bytes))
        {
            // Marks the snapshot as unsaved again, so the next Save retries even if no setter runs
            // in between.
            lock (_gate) _dirty = true;
            Log.Write($"Preferences not saved; they stay pending: {FilePath}");
        }
    }

    /// <summary>
    /// Call with the lock held, since it enumerates both dictionaries. Keys are sorted ordinally,
    /// so equal contents give identical bytes whatever order they were set in.
    /// </summary>
    private byte[] Serialise()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, because disposing flushes its
        // last bytes into it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Called only from the constructor, before another thread can hold the instance, so it takes
    /// no lock. A missing file simply means empty preferences.
    /// </summary>
    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            // An oversized file raises FileTooLargeException, an IOException, and so is handled
            // below like a damaged one.
            var bytes = BoundedFile.ReadAllBytes(FilePath, MaxFileBytes);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
            // Parse fills the maps as it goes, so a late error leaves entries behind. With
            // {"strings":{"a":"x"},"ints":{"b":1.5}}, "a" is already stored when 1.5 is rejected;
            // clearing prevents a half-loaded store.
            _strings.Clear();
            _ints.Clear();
            Log.Write($"Preference file {FilePath} is unreadable ({e.Message}); starting with empty preferences");
            AtomicFile.MoveAside(FilePath);
        }
    }

    /// <summary>
    /// Either section may be absent, which leaves its map empty, but one wrongly typed value
    /// rejects the whole file.
    /// </summary>
    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        if (root.TryGetProperty("strings", out var strings))
        {
            if (strings.ValueKind != JsonValueKind.Object) throw new FormatException("\"strings\" is not an object");
            foreach (var p in strings.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"string value of \"{p.Name}\" is not text");
                _strings[p.Name] = p.Value.GetString()!;
            }
        }
        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) throw new FormatException("\"ints\" is not an object");
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var i))
                    throw new FormatException($"integer value of \"{p.Name}\" is not a 32-bit integer");
                // A file naming a key in both sections would break the one-map rule; the integer
                // wins because this section is read second.
                _strings.Remove(p.Name);
                _ints[p.Name] = i;
            }
        }
    }
}
