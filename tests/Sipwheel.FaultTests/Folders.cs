using System.Diagnostics;
using System.Security.Cryptography;

namespace Sipwheel.FaultTests;

/// <summary>
/// Read-only and full data folders. A small tmpfs is mounted where the machine lets us (root, or a container
/// that allows mounts); without one, a read-only folder falls back to file permissions (which do not bind
/// root), and a full one cannot be made: the test then says why it did not run.
/// </summary>
public sealed class SpecialFolder : IDisposable
{
    private readonly bool _mounted;
    private readonly bool _chmodded;

    private SpecialFolder(string path, bool mounted, bool chmodded)
    {
        Path = path;
        _mounted = mounted;
        _chmodded = chmodded;
    }

    public string Path { get; }

    /// <summary>A read-only copy of <paramref name="source"/>, or null with the reason it cannot be made here.</summary>
    public static SpecialFolder? ReadOnlyCopy(string source, out string? why)
    {
        var path = NewMountPoint();
        if (TryMount(out why, "size=512m,mode=0755", path))
        {
            var folder = new SpecialFolder(path, mounted: true, chmodded: false);
            TempDir.Copy(source, path);
            if (TryRun(out why, "mount", "-o", "remount,ro", path)) return folder;
            folder.Dispose();
            return null;
        }
        if (Environment.IsPrivilegedProcess)
        {
            Directory.Delete(path);
            why = $"running as root, file permissions do not make a folder read-only, and no tmpfs can be mounted ({why})";
            return null;
        }
        TempDir.Copy(source, path);
        SetWritable(path, false);
        why = null;
        return new SpecialFolder(path, mounted: false, chmodded: true);
    }

    /// <summary>A copy of <paramref name="source"/> on a file system with no room left, or null with the reason.</summary>
    public static SpecialFolder? FullCopy(string source, out string? why)
    {
        var path = NewMountPoint();
        var bytes = Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        var size = bytes + 16 * 1024 * 1024;
        if (!TryMount(out why, $"size={size},mode=0755", path))
        {
            Directory.Delete(path);
            why = $"no small file system can be mounted here to fill ({why}); a size limit of the process would kill the test run itself";
            return null;
        }
        var folder = new SpecialFolder(path, mounted: true, chmodded: false);
        TempDir.Copy(source, path);
        folder.Fill();
        return folder;
    }

    public string FillerPath => System.IO.Path.Combine(Path, "filler");

    /// <summary>Writes a filler file until the file system says it is full.</summary>
    public void Fill()
    {
        using var fs = new FileStream(FillerPath, FileMode.Append, FileAccess.Write, FileShare.None, 1);
        var block = new byte[64 * 1024];
        try
        {
            for (var i = 0; i < 1 << 20; i++) { fs.Write(block); fs.Flush(); }
        }
        catch (IOException) { }
        // the last pages: smaller writes fill what a whole block could not
        var small = new byte[512];
        try { for (var i = 0; i < 1 << 20; i++) { fs.Write(small); fs.Flush(); } }
        catch (IOException) { }
    }

    /// <summary>Gives the room back (nothing to do on a read-only folder).</summary>
    public void Free()
    {
        if (File.Exists(FillerPath)) File.Delete(FillerPath);
    }

    public void Dispose()
    {
        if (_mounted && !TryRun(out _, "umount", Path)) TryRun(out _, "umount", "-l", Path);
        if (_chmodded) SetWritable(Path, true);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Each file's SHA-256 by its path in the folder.</summary>
    public static Dictionary<string, string> Snapshot(string root, Func<string, bool>? include = null) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => System.IO.Path.GetRelativePath(root, f))
            .Where(r => include?.Invoke(r) ?? true)
            .ToDictionary(r => r, r => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(System.IO.Path.Combine(root, r)))));

    /// <summary>SIPWHEEL_FAULT_NO_MOUNT=1 takes the way of a machine that cannot mount, to check it.</summary>
    private static bool TryMount(out string? why, string options, string path)
    {
        if (Environment.GetEnvironmentVariable("SIPWHEEL_FAULT_NO_MOUNT") == "1")
        {
            why = "SIPWHEEL_FAULT_NO_MOUNT=1";
            return false;
        }
        return TryRun(out why, "mount", "-t", "tmpfs", "-o", options, "tmpfs", path);
    }

    private static string NewMountPoint() => Directory.CreateTempSubdirectory("sipwheel-fault-fs-").FullName;

    private static void SetWritable(string root, bool writable)
    {
        var dirMode = writable ? (UnixFileMode)0b111_101_101 : (UnixFileMode)0b101_101_101;
        var fileMode = writable ? (UnixFileMode)0b110_100_100 : (UnixFileMode)0b100_100_100;
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(f, fileMode);
        foreach (var d in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories)) File.SetUnixFileMode(d, dirMode);
        File.SetUnixFileMode(root, dirMode);
    }

    private static bool TryRun(out string? why, string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            why = p.ExitCode == 0 ? null : $"{program} exited with {p.ExitCode}: {err.Trim()}";
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = $"{program} cannot be run: {e.Message}";
            return false;
        }
    }
}
