using System.Buffers;
using System.Collections.Concurrent;
using System.Text.Encodings.Web;
using System.Text.Json;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Content;

/// <summary>Category-list and content answers, built from the database and kept in memory until content or counts change.</summary>
internal sealed class ContentStore(Database db)
{
    internal static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ConcurrentDictionary<(string App, string Key), (long Generation, byte[] Bytes)> categories = new();
    private readonly ConcurrentDictionary<(string App, string Key), (long Generation, byte[] Bytes)> contents = new();
    private long categoriesGeneration;
    private long contentsGeneration;

    private long knownVersion = -1;
    private long lastVersionCheck;

    /// <summary>Called after a seed or import.</summary>
    public void ContentChanged()
    {
        Interlocked.Increment(ref categoriesGeneration);
        Interlocked.Increment(ref contentsGeneration);
    }

    /// <summary>Called after a like or dislike.</summary>
    public void CountsChanged() => Interlocked.Increment(ref contentsGeneration);

    /// <summary>Notices, at most once a second, a seed or import made by an operator command in another process.</summary>
    private void EnsureFresh()
    {
        var now = Environment.TickCount64;
        if (now - Interlocked.Read(ref lastVersionCheck) < 1000)
            return;
        Interlocked.Exchange(ref lastVersionCheck, now);
        using var c = db.Open();
        var version = Convert.ToInt64(c.Scalar("SELECT value FROM meta WHERE key = 'content_version'") ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        if (Interlocked.Exchange(ref knownVersion, version) != version)
            ContentChanged();
    }

    public byte[] CategoryList(string app, string code)
    {
        EnsureFresh();
        var generation = Interlocked.Read(ref categoriesGeneration);
        if (categories.TryGetValue((app, code), out var hit) && hit.Generation == generation)
            return hit.Bytes;
        var bytes = BuildCategoryList(app, code);
        if (bytes.Length > 2) // only known keys are kept, so odd requests cannot grow the cache
            categories[(app, code)] = (generation, bytes);
        return bytes;
    }

    private readonly object buildGate = new();
    private readonly Dictionary<(string App, string Key), (long Generation, Task<byte[]> Build)> building = new();

    /// <summary>
    /// All challenges of a language. A caller that finds the answer stale joins a rebuild that started after the
    /// last change it could have seen, or starts one; so every answer holds every count made before the request.
    /// </summary>
    public async ValueTask<byte[]> ContentAsync(string app, string language)
    {
        EnsureFresh();
        var key = (app, language);
        var generation = Interlocked.Read(ref contentsGeneration);
        if (contents.TryGetValue(key, out var hit) && hit.Generation >= generation)
            return hit.Bytes;
        Task<byte[]> build;
        lock (buildGate)
        {
            if (building.TryGetValue(key, out var running) && running.Generation >= generation)
            {
                build = running.Build;
            }
            else
            {
                build = Task.Run(() => Rebuild(key, generation));
                building[key] = (generation, build);
            }
        }
        return await build.ConfigureAwait(false);
    }

    private byte[] Rebuild((string App, string Key) key, long generation)
    {
        try
        {
            var bytes = BuildContent(key.App, key.Key);
            if (bytes.Length > 2)
                contents.AddOrUpdate(key, (generation, bytes), (_, old) => old.Generation >= generation ? old : (generation, bytes));
            return bytes;
        }
        finally
        {
            lock (buildGate)
                if (building.TryGetValue(key, out var running) && running.Generation == generation)
                    building.Remove(key);
        }
    }

    private byte[] BuildCategoryList(string app, string code)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartArray();
            using var c = db.Open();
            using var cmd = c.Command("""
                SELECT id, category_id, ordre, activ, free, language, app, icon, title, description, information, colorcode, grp
                FROM categories WHERE app = $app AND language = $code ORDER BY ordre, file_name, id
                """, null, ("$app", app), ("$code", code));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.GetInt64(0));
                w.WriteNumber("categoryId", r.GetInt64(1));
                w.WriteNumber("ordre", r.GetInt64(2));
                w.WriteNumber("activ", r.GetInt64(3));
                w.WriteNumber("free", r.GetInt64(4));
                w.WriteString("language", r.GetString(5));
                w.WriteString("app", r.GetString(6));
                w.WriteString("icon", r.GetString(7));
                w.WriteString("title", r.GetString(8));
                w.WriteString("description", r.GetString(9));
                w.WriteString("information", r.GetString(10));
                w.WriteString("colorcode", r.GetString(11));
                w.WriteString("group", r.GetString(12));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private byte[] BuildContent(string app, string language)
    {
        var buffer = new ArrayBufferWriter<byte>(64 * 1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartArray();
            using var c = db.Open();
            // The game sends the language name; a code is accepted as well.
            var code = (string?)c.Scalar("SELECT code FROM languages WHERE language = $l COLLATE NOCASE ORDER BY position LIMIT 1", null, ("$l", language))
                       ?? language;
            using var cmd = c.Command("""
                SELECT ch.id, ch.colortemp, ch.timer, ch.mode, ch.player_min, ch.likes, ch.dislikes, ch.title, ch.question
                FROM challenges ch JOIN categories k ON k.id = ch.category
                WHERE k.app = $app AND k.language = $code
                ORDER BY k.ordre, k.file_name, k.id, ch.position
                """, null, ("$app", app), ("$code", code));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.GetInt64(0));
                w.WriteNumber("colortemp", r.GetInt64(1));
                w.WriteNumber("timer", r.GetInt64(2));
                w.WriteNumber("mode", r.GetInt64(3));
                w.WriteNumber("player_min", r.GetInt64(4));
                w.WriteNumber("like", r.GetInt64(5));
                w.WriteNumber("dislike", r.GetInt64(6));
                w.WriteString("title", r.GetString(7));
                w.WriteString("question", r.GetString(8));
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
