using System.Text.Json;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.Backend;

/// <summary>Where the start-up content of an exchange came from.</summary>
public enum StartupSource
{
    /// <summary>Neither the answer nor a cache could be read: the loader's fatal error.</summary>
    None,
    Answer,
    Cache,
}

/// <summary>The list read for the category list or the content, and where it came from.</summary>
public sealed record StartupContent<T>(List<T>? Items, StartupSource Source)
{
    public bool Failed => Items == null;
}

/// <summary>
/// The cache of the start-up content (exchanges 1 and 2). An answer replaces its cache file only once it has
/// been read as a JSON array of records, and the file is replaced atomically; an answer that does not read
/// so counts as a failure, and the last good cache is read instead.
/// </summary>
public static class StartupCache
{
    public const string CategoriesFile = "/Categories.json";
    public const string ChalengesFile = "/Chalenges.json";

    /// <summary>The largest cache file read: many times the content of every pack of a language.</summary>
    public const long MaxCacheBytes = 32 * 1024 * 1024;

    public static string PathOf(IDataFolder files, string cacheFileName) => files.PersistentDataPath + cacheFileName;

    /// <summary>Reads the ended request (or, failing that, the cache) and keeps a good answer as the new cache.</summary>
    public static StartupContent<T> Resolve<T>(IDataFolder files, WebRequest request, string cacheFileName)
    {
        if (!request.IsDone) throw new InvalidOperationException("The request has not ended yet.");
        var path = PathOf(files, cacheFileName);
        if (!request.Failed)
        {
            // The content is the largest answer of the evening: read straight from its bytes, it needs neither
            // its text nor a copy of it. Broken UTF-8 is read as its text reads, with U+FFFD in place.
            var body = System.Text.Unicode.Utf8.IsValid(request.Bytes) ? request.Bytes : StrictUtf8.GetBytes(request.Text);
            if (TryRead<T>(body, out var items, out var why))
            {
                if (!AtomicFile.WriteAllBytes(path, body))
                    Log.Write($"{cacheFileName}: the answer is used but the cache could not be replaced");
                return new StartupContent<T>(items, StartupSource.Answer);
            }
            Log.Write($"{cacheFileName}: the answer is not a list of records ({why}); the cache is kept");
        }
        else Log.Write($"{cacheFileName}: {request.Error}");

        AtomicFile.CleanTemporaries(System.IO.Path.GetDirectoryName(path)!, System.IO.Path.GetFileName(path));
        if (!File.Exists(path))
        {
            Log.Write($"{cacheFileName}: no cache");
            return new StartupContent<T>(null, StartupSource.None);
        }
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxCacheBytes); }
        catch (FileTooLargeException e)
        {
            Log.Write($"{cacheFileName}: the cache is unreadable ({e.Message})");
            AtomicFile.MoveAside(path);
            return new StartupContent<T>(null, StartupSource.None);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"{cacheFileName}: the cache cannot be read: {e.Message}");
            return new StartupContent<T>(null, StartupSource.None);
        }
        if (TryRead<T>(text, out var cached, out var cacheWhy))
        {
            Log.Write($"{cacheFileName}: read from the cache");
            return new StartupContent<T>(cached, StartupSource.Cache);
        }
        // Kept for inspection; the next good answer writes a new cache.
        Log.Write($"{cacheFileName}: the cache is unreadable ({cacheWhy})");
        AtomicFile.MoveAside(path);
        return new StartupContent<T>(null, StartupSource.None);
    }

    /// <summary>True when the UTF-8 text is a JSON array whose every entry reads as a T.</summary>
    public static bool TryRead<T>(ReadOnlySpan<byte> utf8, out List<T>? items, out string why)
    {
        items = null;
        try
        {
            var first = new Utf8JsonReader(utf8);
            if (!first.Read() || first.TokenType != JsonTokenType.StartArray)
            {
                why = "not a JSON array";
                return false;
            }
            // The reader takes one whole value: anything after the array fails it.
            var list = JsonHelper.ReadArray<T>(utf8);
            if (list.Any(x => x == null))
            {
                why = "an entry is null";
                return false;
            }
            items = list;
            why = "";
            return true;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>True when the text is a JSON array whose every entry reads as a T.</summary>
    public static bool TryRead<T>(string text, out List<T>? items, out string why)
    {
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (System.Text.EncoderFallbackException)
        {
            items = null;
            why = "a lone surrogate in the text";
            return false;
        }
        return TryRead(utf8, out items, out why);
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
}
