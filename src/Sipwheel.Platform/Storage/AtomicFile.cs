using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Storage;

/// <summary>
/// Whole-file writes that never leave a half-written file: the new content goes to a temporary file in the
/// same folder, is flushed to disk, and then replaces the old file by a rename.
/// </summary>
public static class AtomicFile
{
    private static readonly AsyncLocal<Action<string>?> BeforeRenameHook = new();

    /// <summary>
    /// Hook for tests: runs after the temporary file is complete and before the rename. It is local to the
    /// setting test's flow so that tests running in parallel do not see each other's hooks.
    /// </summary>
    internal static Action<string>? BeforeRename
    {
        get => BeforeRenameHook.Value;
        set => BeforeRenameHook.Value = value;
    }

    public static bool WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Returns false (and logs) when the write failed; the old file is then left whole.</summary>
    public static bool WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Write($"Could not write {full}: {e.Message}");
            TryDelete(tmp);
            return false;
        }
    }

    /// <summary>
    /// Moves an unreadable file out of the way (same name plus ".corrupt-" and a timestamp) so that nothing
    /// overwrites it silently. Returns the new path, or null when the move failed.
    /// </summary>
    public static string? MoveAside(string path)
    {
        var full = Path.GetFullPath(path);
        var target = full + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff");
        try
        {
            File.Move(full, target);
            Log.Write($"Moved unreadable file {full} aside to {target}");
            return target;
        }
        catch (Exception e)
        {
            Log.Write($"Could not move unreadable file {full} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>Removes temporary files left by a write that was interrupted before its rename.</summary>
    public static void CleanTemporaries(string directory, string fileName)
    {
        try
        {
            foreach (var f in Directory.EnumerateFiles(directory, "." + fileName + ".*.tmp"))
                TryDelete(f);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch { }
    }
}
