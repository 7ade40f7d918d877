namespace Sipwheel.Platform.Storage;

/// <summary>A data file larger than its reader accepts; refused before anything is read.</summary>
public sealed class FileTooLargeException(string path, long length, long maxBytes)
    : IOException($"{path} holds {length} bytes, more than the {maxBytes} its reader accepts")
{
    public long Length { get; } = length;
    public long MaxBytes { get; } = maxBytes;
}

/// <summary>
/// Whole-file reads with a size cap: a data file that grew absurdly large (damage, a runaway writer) is
/// refused from its length alone instead of being pulled into memory.
/// </summary>
public static class BoundedFile
{
    /// <exception cref="FileTooLargeException">The file is longer than <paramref name="maxBytes"/>.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        var length = fs.Length;
        if (length > maxBytes) throw new FileTooLargeException(Path.GetFullPath(path), length, maxBytes);
        // Read to the end rather than trusting the length: the file may grow while it is read.
        var buffer = new byte[Math.Max(length, 1)];
        var read = 0;
        while (true)
        {
            if (read == buffer.Length)
            {
                var next = fs.ReadByte();
                if (next == -1) break;
                if (read + 1 > maxBytes) throw new FileTooLargeException(Path.GetFullPath(path), read + 1, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes, Math.Max(buffer.Length * 2L, 4096)));
                buffer[read++] = (byte)next;
                continue;
            }
            var n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0) break;
            read += n;
        }
        if (read < buffer.Length) Array.Resize(ref buffer, read);
        return buffer;
    }

    /// <summary>The file's text (UTF-8, a byte order mark skipped, broken bytes read as U+FFFD), as <see cref="File.ReadAllText(string)"/> gives it.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return new System.Text.UTF8Encoding(false).GetString(bytes, start, bytes.Length - start);
    }
}
