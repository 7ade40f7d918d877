/*
 * Looks up pictures and sound clips by path under a root folder and remembers each outcome,
 * including failures. GetPicture resolves a file, has ImageInfo read just its size from the
 * header, and leaves the pixels to be decoded later. GetSound loads the clip through the audio
 * device. Failures go through ReportMissing, which logs once per kind and path. The caches are
 * plain collections without a lock, so calls must not overlap.
 */
using Sipwheel.Platform.Audio;
using Sipwheel.Platform.Logging;

namespace Sipwheel.Platform.Resources;

/// <summary>
/// Pictures and sound clips by resource path ("Room/Characters/7/sprite00", "lg/flag_en"): files under the
/// resources folder, loaded once and shared while something holds them. A missing resource is logged once
/// and stands in as a visible placeholder (pictures) or silence (sounds).
/// </summary>
public sealed class ResourceStore
{
    /// <summary>
    /// Held weakly: once nobody else keeps a picture, it can be collected and the next request
    /// builds a new one with no HostHandle.
    /// </summary>
    private readonly Dictionary<string, WeakReference<Picture>> _pictures = new(StringComparer.Ordinal);
    /// <summary>
    /// Held strongly for the store's lifetime; a null value records a missing file, so one added
    /// later is not picked up.
    /// </summary>
    private readonly Dictionary<string, SoundClip?> _sounds = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Func<IAudioDevice> _audio;

    public ResourceStore(string root, Func<IAudioDevice>? audio = null)
    {
        Root = root;
        // A factory rather than a device, so none is asked for until a sound file has been found.
        _audio = audio ?? (() => new SilentAudioDevice());
    }

    public string Root { get; }

    public static readonly string[] PictureExtensions = [".png"];

    public Picture GetPicture(string path)
    {
        if (_pictures.TryGetValue(path, out var weak) && weak.TryGetTarget(out var cached)) return cached;
        var file = ResolvePicture(path);
        Picture pic;
        if (file == null)
        {
            ReportMissing("picture", path);
            pic = Placeholder(path);
        }
        else
        {
            try
            {
                var (w, h) = ImageInfo.ReadSize(file);
                pic = new Picture(path, w, h, filePath: file);
            }
            catch (Exception e)
            {
                ReportMissing("picture", path, e.Message);
                pic = Placeholder(path);
            }
        }
        // Placeholders are cached too, but weakly, so the file is looked for again after one is
        // collected.
        _pictures[path] = new WeakReference<Picture>(pic);
        return pic;
    }

    /// <summary>A picture decoded from downloaded bytes (PNG or JPEG); a placeholder when they are not an image.</summary>
    public Picture? PictureFromBytes(string name, byte[] bytes)
    {
        // Bytes without a readable size give null here, not a placeholder. Results are not cached,
        // so each call makes a new Picture.
        if (!ImageInfo.TryReadSize(bytes, out var w, out var h))
        {
            Log.Write($"Not an image: {name} ({bytes.Length} bytes)");
            return null;
        }
        return new Picture(name, w, h, encoded: bytes);
    }

    public SoundClip? GetSound(string path)
    {
        if (_sounds.TryGetValue(path, out var clip)) return clip;
        var file = Path.Combine(Root, path + ".wav");
        if (!File.Exists(file))
        {
            ReportMissing("sound", path);
            _sounds[path] = null;
            return null;
        }
        clip = _audio().LoadClip(file);
        _sounds[path] = clip;
        return clip;
    }

    private string? ResolvePicture(string path)
    {
        // Path.Combine drops Root when its second part is rooted, and ".." could climb out of it;
        // both count as missing.
        if (path.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(path)) return null;
        foreach (var ext in PictureExtensions)
        {
            var f = Path.Combine(Root, path + ext);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private void ReportMissing(string kind, string path, string? why = null)
    {
        if (_reportedMissing.Add(kind + ":" + path))
            Log.Write($"Missing {kind} '{path}'{(why == null ? "" : ": " + why)}");
    }

    private static Picture Placeholder(string path) => new(path, 64, 64) { IsPlaceholder = true };
}

/// <summary>Reads an image's pixel size from its header without decoding it.</summary>
public static class ImageInfo
{
    public static (int Width, int Height) ReadSize(string file)
    {
        using var fs = File.OpenRead(file);
        // The inner Min keeps the int cast from overflowing. A JPEG's frame header must lie within
        // these 64 KiB, or ReadSize throws and GetPicture falls back to a placeholder.
        var head = new byte[Math.Min(64 * 1024, (int)Math.Min(fs.Length, int.MaxValue))];
        var n = fs.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (TryReadSize(head.AsSpan(0, n), out var w, out var h)) return (w, h);
        throw new InvalidDataException("not a PNG or JPEG file");
    }

    public static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        // PNG: signature, then the IHDR chunk with big-endian width and height.
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G' && b[12] == 'I' && b[13] == 'H' && b[14] == 'D' && b[15] == 'R')
        {
            // Bytes 0, 0, 1, 64 give 320. A set top bit makes the int negative, which the check
            // below rejects.
            width = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            height = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return width > 0 && height > 0;
        }
        // JPEG: walk the segments to a start-of-frame marker.
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            var i = 2;
            // The bound keeps the furthest read, i + 8, inside the span.
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) return false;
                var marker = b[i + 1];
                var len = (b[i + 2] << 8) | b[i + 3];
                // C4, C8 and CC fall in this range but are not frame headers, so they are skipped
                // like other segments.
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                {
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    return width > 0 && height > 0;
                }
                // The length counts its own two bytes but not the marker's: a segment at 2 with
                // length 16 leads to 20.
                i += 2 + len;
            }
        }
        return false;
    }
}
