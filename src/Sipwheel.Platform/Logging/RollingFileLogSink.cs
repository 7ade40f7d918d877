using System.Globalization;
using System.Text;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Platform.Logging;

/// <summary>
/// Appends timestamped lines to a file; when the file would grow past the size limit it becomes
/// "name.1" (older ones shift to "name.2" ... and the oldest is dropped); a file already past the limit is cut
/// to its last lines as it rolls. Safe from any thread; never throws.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1024 * 1024;
    public const int DefaultKeptFiles = 3;
    private static readonly UTF8Encoding Utf8 = new(false);
    private static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly Func<DateTime> _clock;
    private FileStream? _stream;
    private long _length;
    private DateTime _retryAt = DateTime.MinValue;
    private bool _disposed;

    /// <param name="keptFiles">How many rolled files ("name.1" ... "name.N") are kept beside the current one.</param>
    public RollingFileLogSink(string filePath, long maxBytes = DefaultMaxBytes, int keptFiles = DefaultKeptFiles, Func<DateTime>? clock = null)
    {
        if (maxBytes < 1) throw new ArgumentOutOfRangeException(nameof(maxBytes));
        if (keptFiles < 0) throw new ArgumentOutOfRangeException(nameof(keptFiles));
        FilePath = Path.GetFullPath(filePath);
        MaxBytes = maxBytes;
        KeptFiles = keptFiles;
        _clock = clock ?? (() => DateTime.Now);
    }

    /// <summary>The game's log: "logs/sipwheel.log" in the data folder.</summary>
    public static RollingFileLogSink InDataFolder(IDataFolder folder) =>
        new(Path.Combine(folder.PersistentDataPath, "logs", "sipwheel.log"));

    public string FilePath { get; }
    public long MaxBytes { get; }
    public int KeptFiles { get; }

    public void Write(string line)
    {
        try
        {
            var now = _clock();
            var bytes = FitLine(Utf8.GetBytes(now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line + "\n"));
            lock (_gate)
            {
                if (_disposed) return;
                if (_stream == null && !TryOpen(now)) return;
                if (_length > 0 && _length + bytes.Length > MaxBytes)
                {
                    Roll();
                    if (!TryOpen(now)) return;
                    if (_length + bytes.Length > MaxBytes)
                    {
                        // the file could not be rolled away: start it over rather than grow past the cap
                        _stream!.SetLength(0);
                        _length = 0;
                    }
                }
                _stream!.Write(bytes);
                _stream.Flush();
                _length += bytes.Length;
            }
        }
        catch
        {
            // A full disk or a removed folder: drop this line, reopen later.
            lock (_gate) CloseStream();
        }
    }

    /// <summary>A line longer than the whole file may be is cut to fit (at a character boundary), so the cap always holds.</summary>
    private byte[] FitLine(byte[] bytes)
    {
        if (bytes.Length <= MaxBytes) return bytes;
        var keep = (int)MaxBytes - 1;
        while (keep > 0 && (bytes[keep] & 0xC0) == 0x80) keep--;
        var cut = new byte[keep + 1];
        Array.Copy(bytes, cut, keep);
        cut[keep] = (byte)'\n';
        return cut;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            CloseStream();
        }
    }

    private bool TryOpen(DateTime now)
    {
        if (now < _retryAt) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            _stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _length = _stream.Length;
            return true;
        }
        catch
        {
            _stream = null;
            _retryAt = now + RetryAfterFailure;
            return false;
        }
    }

    private void Roll()
    {
        CloseStream();
        try
        {
            if (KeptFiles == 0)
            {
                File.Delete(FilePath);
                return;
            }
            File.Delete(Rolled(KeptFiles));
            for (var i = KeptFiles - 1; i >= 1; i--)
            {
                if (File.Exists(Rolled(i))) File.Move(Rolled(i), Rolled(i + 1), overwrite: true);
            }
            if (new FileInfo(FilePath).Length > MaxBytes && CutToTail())
                File.Delete(FilePath);
            else
                File.Move(FilePath, Rolled(1), overwrite: true);
        }
        catch { /* reopening appends to whatever is left */ }
    }

    /// <summary>
    /// A file past the cap (an earlier version's, or one another writer grew) is kept as "name.1" only in its last
    /// whole lines within the cap: rolled whole, one runaway log would keep its full size on disk.
    /// </summary>
    private bool CutToTail()
    {
        byte[] tail;
        using (var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            var take = (int)Math.Min(MaxBytes, fs.Length);
            fs.Seek(-take, SeekOrigin.End);
            tail = new byte[take];
            fs.ReadExactly(tail);
        }
        // begin after the first line break, so no line is kept cut; with none, at a whole character
        var start = Array.IndexOf(tail, (byte)'\n') + 1;
        while (start == 0 && start < tail.Length && (tail[start] & 0xC0) == 0x80) start++;
        // written here rather than by the atomic writer, which logs its failures: that would write to this log
        var tmp = Rolled(1) + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                fs.Write(tail, start, tail.Length - start);
            File.Move(tmp, Rolled(1), overwrite: true);
            return true;
        }
        catch
        {
            try { File.Delete(tmp); } catch { }
            return false;
        }
    }

    private string Rolled(int i) => FilePath + "." + i.ToString(CultureInfo.InvariantCulture);

    private void CloseStream()
    {
        try { _stream?.Dispose(); } catch { }
        _stream = null;
    }
}
