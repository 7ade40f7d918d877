namespace Sipwheel.Platform.Storage;

/// <summary>The persistent data folder of the installation.</summary>
public interface IDataFolder
{
    /// <summary>Absolute path without a trailing separator; game code appends "/Name.json".</summary>
    string PersistentDataPath { get; }
}

public sealed class DataFolder : IDataFolder
{
    public DataFolder(string path)
    {
        PersistentDataPath = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        Directory.CreateDirectory(PersistentDataPath);
    }

    public string PersistentDataPath { get; }
}
