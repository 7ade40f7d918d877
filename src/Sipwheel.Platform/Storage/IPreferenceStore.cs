namespace Sipwheel.Platform.Storage;

/// <summary>Key-value preferences kept across runs: strings and integers by key.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    string GetString(string key, string defaultValue = "");
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetInt(string key, int value);
    void DeleteKey(string key);

    /// <summary>True when a change has not been written yet.</summary>
    bool IsDirty { get; }

    /// <summary>Writes pending changes; the engine calls it at the end of a frame that changed something and on exit.</summary>
    void Save();
}
