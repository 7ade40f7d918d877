/*
 * Holds both kinds of value in one dictionary, so setting a key replaces its earlier value of
 * either kind, and a getter asked for the other kind returns the default. Save only clears the
 * dirty flag.
 */
namespace Sipwheel.Platform.Storage;

/// <summary>A preference store that lives only in memory (tests, benchmarks).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    public bool IsDirty { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>
    /// Marks the store dirty even when the value is unchanged, unlike FilePreferenceStore.
    /// </summary>
    public void SetString(string key, string value) { _values[key] = value; IsDirty = true; }

    public void SetInt(string key, int value) { _values[key] = value; IsDirty = true; }

    public void DeleteKey(string key) { if (_values.Remove(key)) IsDirty = true; }

    public void Save() => IsDirty = false;
}
