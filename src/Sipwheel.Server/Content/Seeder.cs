/*
 * Turns loaded content packs into rows of the languages, categories and challenges tables. Both
 * public entries read a folder through ContentPacks and end in Apply, which holds the seed lock
 * and works in a single db.Write call: languages first, then each pack through WritePack, then,
 * for a full seed, removal of categories whose file is gone. The bump of content_version comes
 * last; ContentStore compares that number with its cached answers. A full seed may be skipped when
 * the stored hash matches the files, an import never is.
 */
using System.Data;
using System.Data.Common;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Content;

/// <summary>
/// Skipped means the stored hash matched and nothing was written, so the counts are 0. Challenges
/// counts all those in the written packs, changed or not, while Removed counts deleted categories.
/// </summary>
internal sealed record SeedResult(bool Skipped, int Packs, int Challenges, int Removed, IReadOnlyList<string> Errors);

/// <summary>Writes authoring packs into the database; likes, dislikes and own challenges are never touched.</summary>
internal static class Seeder
{
    /// <summary>
    /// Used for storing the hash only; the two checks spell the same key out in their SQL, so a new
    /// name must be set in all three places.
    /// </summary>
    private const string HashKey = "content_hash";

    /// <summary>Seeds from a content folder unless its pack files are unchanged since the last full seed.</summary>
    public static SeedResult SeedFromFolder(IDatabase db, string contentDir, bool force = false)
    {
        // The hash is stored only after a seed without errors, so files that match it would read without
        // errors again: most starts need not read the packs at all.
        if (!force)
        {
            // Checked without the seed lock, so an unchanged start costs one hash and one read.
            // Apply repeats the check under the lock.
            var hash = ContentPacks.Hash(contentDir);
            using var c = db.Open();
            if ((string?)c.Scalar("SELECT value FROM meta WHERE key = 'content_hash'") == hash)
                return new SeedResult(true, 0, 0, 0, []);
        }
        // The force flag goes along because Apply compares the hash again; without it a forced
        // seed of unchanged files would be skipped there.
        return Apply(db, ContentPacks.Load(contentDir), replace: true, force);
    }

    /// <summary>Adds or updates the packs of another folder; nothing already stored is removed.</summary>
    public static SeedResult Import(IDatabase db, string folder) => Apply(db, ContentPacks.Load(folder, "import"), replace: false);

    /// <summary>
    /// With replace set, the set is the whole content and what it lacks is removed; without it,
    /// languages and categories outside the set stay.
    /// </summary>
    private static SeedResult Apply(IDatabase db, ContentSet set, bool replace, bool force = false) => db.Write((c, tx) =>
    {
        db.Lock(c, tx, StorageLock.Seed);
        // another instance may have seeded the same files while this one waited for the lock
        if (replace && !force && set.Errors.Count == 0 && (string?)c.Scalar("SELECT value FROM meta WHERE key = 'content_hash'", tx) == set.Hash)
            return new SeedResult(true, 0, 0, 0, set.Errors);
        // A set without languages leaves the table as it is, even in a full seed.
        if (set.Languages is { } languages)
        {
            if (replace)
                c.Execute("DELETE FROM languages", tx);
            // An import continues after the highest position: with 0 to 4 stored, the first new
            // language gets 5. On an empty table MAX is NULL and COALESCE makes it 0.
            var position = replace ? 0 : Convert.ToInt32(c.Scalar("SELECT COALESCE(MAX(position) + 1, 0) FROM languages", tx));
            // A code already stored takes the new name but keeps its position, while the counter
            // still moves on. Gaps do no harm, as BuildContent only sorts by position when several
            // codes share a name.
            foreach (var l in languages)
                c.Execute("""
                    INSERT INTO languages(code, language, position) VALUES(@code, @language, @position)
                    ON CONFLICT(code) DO UPDATE SET language = excluded.language
                    """, tx, ("@code", l.Code), ("@language", l.Language), ("@position", position++));
        }

        var challengeCount = 0;
        foreach (var pack in set.Packs)
        {
            WritePack(c, tx, pack);
            challengeCount += pack.Challenges.Count;
        }

        var removed = 0;
        if (replace)
        {
            // Packs whose file is gone disappear; a refused file keeps its previous rows.
            var keep = set.Packs.Select(p => p.Source).Concat(set.RefusedSources).ToHashSet(StringComparer.Ordinal);
            // Ids are collected first and deleted once the reader is closed, so no delete runs on
            // a connection that is still reading. Rows whose source does not begin with packs/ are
            // not looked at and survive.
            var stale = new List<long>();
            using (var cmd = c.Command("SELECT id, source FROM categories WHERE source LIKE 'packs/%'", tx))
            using (var r = cmd.ExecuteReader())
                while (r.Read())
                    if (!keep.Contains(r.GetString(1)))
                        stale.Add(r.GetInt64(0));
            foreach (var id in stale)
                removed += c.Execute("DELETE FROM categories WHERE id = @id", tx, ("@id", id));
            // After errors the old hash stays, so the next start reads the packs again and reports
            // them again. An import does not touch it, since the hash speaks for the content
            // folder.
            if (set.Errors.Count == 0)
                c.Execute("INSERT INTO meta(key, value) VALUES(@k, @v) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
                    tx, ("@k", HashKey), ("@v", set.Hash));
        }
        // Written in the same transaction as the rows, so the new number appears together with
        // them. The value is text, hence the casts: '9' becomes '10', and a missing row starts at
        // '1'.
        c.Execute("""
            INSERT INTO meta(key, value) VALUES('content_version', '1')
            ON CONFLICT(key) DO UPDATE SET value = CAST(CAST(meta.value AS BIGINT) + 1 AS TEXT)
            """, tx);
        return new SeedResult(false, set.Packs.Count, challengeCount, removed, set.Errors);
    });

    private static void WritePack(DbConnection c, DbTransaction tx, Pack pack)
    {
        var k = pack.Category;
        c.Execute("""
            INSERT INTO categories(id, category_id, ordre, activ, free, language, app, icon, title, description, information, colorcode, grp, source, file_name)
            VALUES(@id, @cid, @ordre, @activ, @free, @lang, @app, @icon, @title, @desc, @info, @color, @grp, @source, @file)
            ON CONFLICT(id) DO UPDATE SET category_id = excluded.category_id, ordre = excluded.ordre, activ = excluded.activ,
                free = excluded.free, language = excluded.language, app = excluded.app, icon = excluded.icon, title = excluded.title,
                description = excluded.description, information = excluded.information, colorcode = excluded.colorcode,
                grp = excluded.grp, source = excluded.source, file_name = excluded.file_name
            """, tx,
            ("@id", k.Id), ("@cid", k.CategoryId), ("@ordre", k.Ordre), ("@activ", k.Activ), ("@free", k.Free),
            ("@lang", pack.Code), ("@app", ContentPacks.DefaultApp), ("@icon", k.Icon), ("@title", k.Title),
            ("@desc", k.Description), ("@info", k.Information), ("@color", k.Colorcode), ("@grp", k.Group),
            ("@source", pack.Source), ("@file", pack.FileName));

        // Likes and dislikes are in neither column list, so an existing challenge keeps its counts
        // when its text changes.
        using (var upsert = c.Command("""
            INSERT INTO challenges(id, category, position, colortemp, timer, mode, player_min, title, question, rule_turns, rule_end)
            VALUES(@id, @cat, @pos, @colortemp, @timer, @mode, @pmin, @title, @question, @rturns, @rend)
            ON CONFLICT(id) DO UPDATE SET category = excluded.category, position = excluded.position, colortemp = excluded.colortemp,
                timer = excluded.timer, mode = excluded.mode, player_min = excluded.player_min, title = excluded.title,
                question = excluded.question, rule_turns = excluded.rule_turns, rule_end = excluded.rule_end
            """, tx))
        {
            var p = new Dictionary<string, DbParameter>();
            foreach (var name in new[] { "@id", "@cat", "@pos", "@colortemp", "@timer", "@mode", "@pmin", "@title", "@question", "@rturns", "@rend" })
            {
                var parameter = upsert.CreateParameter();
                parameter.ParameterName = name;
                // typed up front: a prepared statement keeps its types while values (and NULLs) change
                parameter.DbType = name is "@title" or "@question" or "@rend" ? DbType.String : DbType.Int64;
                upsert.Parameters.Add(parameter);
                p[name] = parameter;
            }
            // Prepared once, after all parameters are added and typed; the loop then only swaps
            // values.
            upsert.Prepare();
            var position = 0;
            foreach (var ch in pack.Challenges)
            {
                p["@id"].Value = ch.Id;
                p["@cat"].Value = k.Id;
                // The order in the pack becomes the order within the category in the content
                // answer.
                p["@pos"].Value = position++;
                p["@colortemp"].Value = ch.Colortemp;
                p["@timer"].Value = ch.Timer;
                // The mode comes from the category, so all challenges of a pack share it.
                p["@mode"].Value = k.CategoryId;
                p["@pmin"].Value = ch.PlayerMin;
                p["@title"].Value = ch.Title;
                p["@question"].Value = ch.Question;
                // A plain challenge keeps both columns empty, so its answer carries no rule keys.
                p["@rturns"].Value = ch.RuleTurns > 0 ? ch.RuleTurns : DBNull.Value;
                // A rule has both columns set: 3 turns without an end text store 3 and "", while 0
                // turns store two NULLs.
                p["@rend"].Value = ch.RuleTurns > 0 ? ch.RuleEnd ?? "" : DBNull.Value;
                upsert.ExecuteNonQuery();
            }
        }

        // Challenges dropped from the file go; the ones kept keep their counts.
        var ids = pack.Challenges.Select(ch => (long)ch.Id).ToHashSet();
        // Runs in an import too: a stored challenge of this category that the pack no longer lists
        // is deleted.
        var gone = new List<long>();
        using (var cmd = c.Command("SELECT id FROM challenges WHERE category = @cat", tx, ("@cat", k.Id)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                if (!ids.Contains(r.GetInt64(0)))
                    gone.Add(r.GetInt64(0));
        foreach (var id in gone)
            c.Execute("DELETE FROM challenges WHERE id = @id", tx, ("@id", id));
    }
}
