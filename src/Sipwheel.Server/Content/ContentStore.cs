using System.Collections.Concurrent;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Content;

/// <summary>
/// Category-list and content answers, built from the database and kept in memory until content or counts change.
/// Alone on its database the service learns of changes from its own writes (and, once a second, of an operator's
/// seed); on a shared database every answer first reads the version rows, so a write made through any instance
/// shows in the next answer of every other.
/// </summary>
internal sealed class ContentStore(IDatabase db)
{
    private readonly ConcurrentDictionary<(string App, string Key), (long Generation, byte[] Bytes)> _categories = new();
    private readonly ConcurrentDictionary<(string App, string Key), (long Generation, byte[] Bytes)> _contents = new();
    private long _categoriesGeneration;
    private long _contentsGeneration;

    private long _knownVersion = -1;
    private long _lastVersionCheck;

    /// <summary>Called after a seed or import.</summary>
    public void ContentChanged()
    {
        Interlocked.Increment(ref _categoriesGeneration);
        Interlocked.Increment(ref _contentsGeneration);
    }

    /// <summary>Called after a like or dislike.</summary>
    public void CountsChanged() => Interlocked.Increment(ref _contentsGeneration);

    /// <summary>Notices, at most once a second, a seed or import made by an operator command in another process.</summary>
    private void EnsureFresh()
    {
        var now = Environment.TickCount64;
        if (now - Interlocked.Read(ref _lastVersionCheck) < 1000)
            return;
        Interlocked.Exchange(ref _lastVersionCheck, now);
        using var c = db.Open();
        var version = Convert.ToInt64(c.Scalar("SELECT value FROM meta WHERE key = 'content_version'") ?? 0L, System.Globalization.CultureInfo.InvariantCulture);
        if (Interlocked.Exchange(ref _knownVersion, version) != version)
            ContentChanged();
    }

    /// <summary>The generations an answer must be built at or after: of the content, and of content and counts.</summary>
    private (long Categories, long Contents) Generations()
    {
        if (db.Shared)
        {
            using var c = db.Open();
            long content = 0, counts = 0;
            using (var cmd = c.Command("SELECT key, value FROM meta WHERE key IN ('content_version', 'counts_version')"))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                {
                    var value = long.Parse(r.GetString(1), System.Globalization.CultureInfo.InvariantCulture);
                    if (r.GetString(0) == "content_version") content = value;
                    else counts = value;
                }
            // both only grow, so their sum grows whenever either does
            return (content, content + counts);
        }
        EnsureFresh();
        return (Interlocked.Read(ref _categoriesGeneration), Interlocked.Read(ref _contentsGeneration));
    }

    public byte[] CategoryList(string app, string code)
    {
        var generation = Generations().Categories;
        if (_categories.TryGetValue((app, code), out var hit) && hit.Generation == generation)
            return hit.Bytes;
        var bytes = BuildCategoryList(app, code);
        if (bytes.Length > 2) // only known keys are kept, so odd requests cannot grow the cache
            _categories[(app, code)] = (generation, bytes);
        return bytes;
    }

    private readonly object _buildGate = new();
    private readonly Dictionary<(string App, string Key), (long Generation, Task<byte[]> Build)> _building = new();

    /// <summary>
    /// All challenges of a language. A caller that finds the answer stale joins a rebuild that started after the
    /// last change it could have seen, or starts one; so every answer holds every count made before the request.
    /// </summary>
    public async ValueTask<byte[]> ContentAsync(string app, string language)
    {
        var key = (app, language);
        var generation = Generations().Contents;
        if (_contents.TryGetValue(key, out var hit) && hit.Generation >= generation)
            return hit.Bytes;
        Task<byte[]> build;
        lock (_buildGate)
        {
            if (_building.TryGetValue(key, out var running) && running.Generation >= generation)
            {
                build = running.Build;
            }
            else
            {
                build = Task.Run(() => Rebuild(key, generation));
                _building[key] = (generation, build);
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
                _contents.AddOrUpdate(key, (generation, bytes), (_, old) => old.Generation >= generation ? old : (generation, bytes));
            return bytes;
        }
        finally
        {
            lock (_buildGate)
                if (_building.TryGetValue(key, out var running) && running.Generation == generation)
                    _building.Remove(key);
        }
    }

    private static readonly JsonColumn[] CategoryColumns =
    [
        JsonColumn.Number("id", 0), JsonColumn.Number("categoryId", 1), JsonColumn.Number("ordre", 2),
        JsonColumn.Number("activ", 3), JsonColumn.Number("free", 4), JsonColumn.Text("language", 5),
        JsonColumn.Text("app", 6), JsonColumn.Text("icon", 7), JsonColumn.Text("title", 8),
        JsonColumn.Text("description", 9), JsonColumn.Text("information", 10), JsonColumn.Text("colorcode", 11),
        JsonColumn.Text("group", 12),
    ];

    private static readonly JsonColumn[] ChallengeColumns =
    [
        JsonColumn.Number("id", 0), JsonColumn.Number("colortemp", 1), JsonColumn.Number("timer", 2),
        JsonColumn.Number("mode", 3), JsonColumn.Number("player_min", 4), JsonColumn.Number("like", 5),
        JsonColumn.Number("dislike", 6), JsonColumn.Text("title", 7), JsonColumn.Text("question", 8),
        // Lasting rules only; a game that does not know the keys deals the card as a plain challenge.
        JsonColumn.Number("rule_turns", 9, optional: true), JsonColumn.Text("rule_end", 10, optional: true),
    ];

    private byte[] BuildCategoryList(string app, string code)
    {
        using var c = db.Open();
        using var cmd = c.Command("""
            SELECT id, category_id, ordre, activ, free, language, app, icon, title, description, information, colorcode, grp
            FROM categories WHERE app = @app AND language = @code ORDER BY ordre, file_name, id
            """, null, ("@app", app), ("@code", code));
        using var r = cmd.ExecuteReader();
        return JsonRows.Write(r, CategoryColumns);
    }

    private byte[] BuildContent(string app, string language)
    {
        using var c = db.Open();
        // The game sends the language name; a code is accepted as well.
        var code = (string?)c.Scalar("SELECT code FROM languages WHERE lower(language) = lower(@l) ORDER BY position LIMIT 1", null, ("@l", language))
                   ?? language;
        using var cmd = c.Command("""
            SELECT ch.id, ch.colortemp, ch.timer, ch.mode, ch.player_min, ch.likes, ch.dislikes, ch.title, ch.question, ch.rule_turns, ch.rule_end
            FROM challenges ch JOIN categories k ON k.id = ch.category
            WHERE k.app = @app AND k.language = @code
            ORDER BY k.ordre, k.file_name, k.id, ch.position
            """, null, ("@app", app), ("@code", code));
        using var r = cmd.ExecuteReader();
        return JsonRows.Write(r, ChallengeColumns, 64 * 1024);
    }
}
