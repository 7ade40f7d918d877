/*
 * Runs one operator command against the service's database and turns the outcome into an exit
 * code. Run parses the words into an Options object, attaches the settings, takes --database out
 * and hands over to the method for the command. Each command that needs storage first takes its
 * options, then calls End to reject leftovers, and only then calls OpenDatabase, so bad usage is
 * reported before any database is touched. OpenDatabase records the connection in Options, and Run
 * closes it at the end whether the command worked or threw. Errors travel as exceptions, which Run
 * maps to codes 1 and 2.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Sipwheel.Server.Content;
using Sipwheel.Server.Endpoints;
using Sipwheel.Server.Storage;

namespace Sipwheel.Server.Operator;

/// <summary>The operator's command line: content packs, soft mode and the message queue.</summary>
internal static class OperatorCommands
{
    /// <summary>
    /// Lists the same words as the switch in Run; a new command needs an entry here, a case there
    /// and a line in Usage.
    /// </summary>
    public static readonly string[] Names = ["seed", "import", "export", "notify", "message", "soft", "prune", "help"];

    public const string Usage = """
        Sipwheel service
          (no command) [--urls URL] [--data-dir DIR] [--content-dir DIR]     run the service
          seed    [--force]                                          seed the content packs into the database
          import  DIR                                                add or update the packs under DIR/packs
          export  DIR                                                write the stored packs to DIR/packs
          notify  (--device ID | --all) --body TEXT [--title TEXT]
                  [--action TEXT | --action-json OBJECT] [--data OBJECT]   queue a notification
          message (--device ID | --all) --body TEXT [--title TEXT]
                  [--button TEXT=CLICKNAME]...                        queue an in-app message
          soft    on|off --app NAME --version VERSION [--platform N]    set soft mode
          prune   [--days N]                                         delete analytics events and delivered messages
                                                                     older than N days (default: Server:RetentionDays, 90)
        Every command takes --data-dir DIR (default: data/ beside the binaries) or --database FILE, and otherwise
        uses Server:Database from appsettings.json or SIPWHEEL_Server__Database (a PostgreSQL connection string
        with a password is taken from there only); seed takes --content-dir DIR (default: content/ beside the binaries).
        """;

    /// <summary>Runs one command; returns the process exit code (0 done, 1 failed, 2 bad usage).</summary>
    /// <param name="settings">Server settings (appsettings.json and SIPWHEEL_ variables when null).</param>
    public static int Run(string[] args, TextWriter output, TextWriter error, IConfiguration? settings = null)
    {
        // Declared outside the try so that the finally block can reach it; it stays null when
        // parsing itself fails.
        Options? options = null;
        try
        {
            // The caller must pass at least the command name. It is matched with its case, so
            // "Seed" is an unknown command.
            var command = args[0];
            options = Options.Parse(args.Skip(1));
            options.Settings = (settings ?? StandaloneSettings.FileAndEnvironment()).GetSection("Server");
            // Taken here once for all commands, which also removes it from the named options;
            // otherwise End would report it as unknown.
            options.Database = options.TakeDatabase();
            switch (command)
            {
                case "help":
                    output.WriteLine(Usage);
                    return 0;
                case "seed":
                    return Seed(options, output, error);
                case "import":
                    return Import(options, output, error);
                case "export":
                    return Export(options, output);
                case "notify":
                    return Notify(options, output);
                case "message":
                    return Message(options, output);
                case "soft":
                    return Soft(options, output);
                case "prune":
                    return Prune(options, output);
                default:
                    throw new UsageException($"unknown command '{command}'");
            }
        }
        catch (UsageException e)
        {
            error.WriteLine("error: " + e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        catch (FormatException e)
        {
            // A setting that cannot be read, such as Server:RetentionDays set to "-1", ends here:
            // exit code 2 like bad usage, but without the long help text.
            error.WriteLine("error: " + e.Message);
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException or DatabaseUnavailableException)
        {
            // Failures of the disk or the database give 1, so a script can tell them from a
            // mistyped command.
            error.WriteLine("error: " + e.Message);
            return 1;
        }
        finally
        {
            options?.Opened?.Close();
        }
    }

    /// <summary>
    /// The database a command works on: --database, else the SQLite file of --data-dir, else the configured
    /// Server:Database, else the configured or default data folder. The connection is closed when the command ends.
    /// </summary>
    private static IDatabase OpenDatabase(Options o, string? dataDir)
    {
        var database = o.Database;
        // The configured database counts only when neither option was given: with Server:Database
        // set, "--data-dir X" still works on the file in X. An empty setting is treated as absent.
        if (database is null && dataDir is null)
            database = o.Settings?["Database"] is { Length: > 0 } configured ? configured : null;
        var db = StorageChoice.Create(database, dataDir ?? o.Settings?["DataDir"] ?? ServerSettings.DefaultDataDir);
        // Recorded before Initialize, so that Run closes the database even when Initialize throws.
        o.Opened = db;
        db.Initialize();
        return db;
    }

    private static int Seed(Options o, TextWriter output, TextWriter error)
    {
        var force = o.Flag("force");
        var contentDir = o.Take("content-dir") ?? ServerSettings.DefaultContentDir;
        var dataDir = o.Take("data-dir");
        o.End(0);
        var db = OpenDatabase(o, dataDir);
        // A missing packs folder is a failure here, whereas the service at its start only logs a
        // warning and carries on.
        if (!Directory.Exists(Path.Combine(contentDir, "packs")))
        {
            error.WriteLine($"error: no packs folder in {contentDir}");
            return 1;
        }
        return Report(Seeder.SeedFromFolder(db, contentDir, force), output, error);
    }

    private static int Import(Options o, TextWriter output, TextWriter error)
    {
        var dataDir = o.Take("data-dir");
        // End(1) has checked that there is exactly one positional word, so index 0 exists.
        var folder = o.End(1)[0];
        var db = OpenDatabase(o, dataDir);
        if (!Directory.Exists(Path.Combine(folder, "packs")))
        {
            error.WriteLine($"error: no packs folder in {folder}");
            return 1;
        }
        return Report(Seeder.Import(db, folder), output, error);
    }

    /// <summary>
    /// Prints refusals to the error writer and the summary to the output. One refused pack is
    /// enough for exit code 1, even if others were stored.
    /// </summary>
    private static int Report(SeedResult result, TextWriter output, TextWriter error)
    {
        foreach (var e in result.Errors)
            error.WriteLine("refused: " + e);
        output.WriteLine(result.Skipped
            ? "content unchanged since the last seed"
            : $"seeded {result.Packs} packs with {result.Challenges} challenges; removed {result.Removed} packs");
        return result.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Writes packs/languages.json and one packs/CODE/NAME file per category. Files of the same
    /// name are overwritten; others already in the folder are left there.
    /// </summary>
    private static int Export(Options o, TextWriter output)
    {
        var dataDir = o.Take("data-dir");
        var folder = o.End(1)[0];
        var db = OpenDatabase(o, dataDir);
        var packs = Path.Combine(folder, "packs");
        Directory.CreateDirectory(packs);
        using var c = db.Open();
        var indented = new JsonWriterOptions { Indented = true, Encoder = JsonRows.WriterOptions.Encoder };

        // The position column is not written out; the order of the array is what carries it.
        var languages = new JsonArray();
        using (var cmd = c.Command("SELECT code, language FROM languages ORDER BY position"))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                languages.Add(new JsonObject { ["code"] = r.GetString(0), ["language"] = r.GetString(1) });
        File.WriteAllText(Path.Combine(packs, "languages.json"), languages.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = indented.Encoder }));

        var count = 0;
        // Holds "code/file" for each file written, ignoring case, because "en/A.json" and
        // "en/a.json" are one file on some file systems.
        var used = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // read whole before the challenges are asked for: one connection runs one query at a time on every database
        var categories = new List<object[]>();
        // The full ordering, down to the id, makes repeated exports settle a clash of file names
        // the same way: the first row keeps the name.
        using (var cmd = c.Command("""
            SELECT id, category_id, ordre, activ, free, language, icon, title, description, information, colorcode, grp, file_name
            FROM categories ORDER BY language, ordre, file_name, id
            """))
        using (var rows = cmd.ExecuteReader())
            while (rows.Read())
            {
                var row = new object[rows.FieldCount];
                rows.GetValues(row);
                categories.Add(row);
            }
        foreach (var row in categories)
        {
            var r = new Row(row);
            var id = r.GetInt64(0);
            var code = r.GetString(5);
            var fileName = r.GetString(12);
            // The code becomes a folder name below, so a row whose code fails the check is left
            // out and not counted.
            if (!ContentPacks.IsCode(code))
                continue;
            // A name that is invalid or already used in this language falls back to the id: a
            // second "party.json" with id 42 is written as "42.json".
            if (!IconNames.IsValid(fileName) || !used.Add(code + "/" + fileName))
                fileName = $"{id}.json";
            // Reserves the fallback name as well; for a name that was just added this changes
            // nothing.
            used.Add(code + "/" + fileName);
            Directory.CreateDirectory(Path.Combine(packs, code));
            // Both are disposed at the end of each turn of the loop, the writer before the stream,
            // so the JSON is flushed into the file before it closes.
            using var stream = File.Create(Path.Combine(packs, code, fileName));
            using var w = new Utf8JsonWriter(stream, indented);
            w.WriteStartObject();
            w.WriteStartObject("category");
            w.WriteNumber("id", id);
            w.WriteNumber("categoryId", r.GetInt64(1));
            w.WriteNumber("ordre", r.GetInt64(2));
            w.WriteNumber("activ", r.GetInt64(3));
            w.WriteNumber("free", r.GetInt64(4));
            w.WriteString("icon", r.GetString(6));
            w.WriteString("title", r.GetString(7));
            w.WriteString("description", r.GetString(8));
            w.WriteString("information", r.GetString(9));
            w.WriteString("colorcode", r.GetString(10));
            w.WriteString("group", r.GetString(11));
            w.WriteEndObject();
            // This spelling is part of the file format; correcting it would rename the key for
            // whatever reads the packs.
            w.WriteStartArray("chalenges");
            using (var chs = c.Command("SELECT id, colortemp, timer, player_min, title, question, rule_turns, rule_end FROM challenges WHERE category = @k ORDER BY position", null, ("@k", id)))
            using (var q = chs.ExecuteReader())
            {
                while (q.Read())
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", q.GetInt64(0));
                    w.WriteNumber("colortemp", q.GetInt64(1));
                    w.WriteNumber("timer", q.GetInt64(2));
                    w.WriteNumber("player_min", q.GetInt64(3));
                    w.WriteString("title", q.GetString(4));
                    w.WriteString("question", q.GetString(5));
                    // A lasting rule keeps its end on the way out, so an import deals it again.
                    if (!q.IsDBNull(6))
                    {
                        w.WriteNumber("rule_turns", q.GetInt64(6));
                        // A rule with turns but no stored end gets an empty text, so the two keys
                        // appear together or not at all.
                        w.WriteString("rule_end", q.IsDBNull(7) ? "" : q.GetString(7));
                    }
                    w.WriteEndObject();
                }
            }
            w.WriteEndArray();
            w.WriteEndObject();
            count++;
        }
        output.WriteLine($"exported {count} packs to {packs}");
        return 0;
    }

    /// <summary>
    /// Returns the device ID, or null for all devices; Notify and Message pass that null on to the
    /// queue.
    /// </summary>
    private static string? Target(Options o)
    {
        var all = o.Flag("all");
        var device = o.Take("device");
        // True when both were given (true == true) or neither was (false == false); exactly one of
        // them passes.
        if (all == (device is not null))
            throw new UsageException("give either --device ID or --all");
        if (device is not null && !PushEndpoints.IsDevice(device))
            throw new UsageException("--device: 1 to 64 of A-Z a-z 0-9 - _ . :");
        return device;
    }

    private static int Notify(Options o, TextWriter output)
    {
        var device = Target(o);
        var title = o.Take("title") ?? "";
        var body = o.Take("body") ?? throw new UsageException("--body is required");
        var data = o.Take("data") is { } d ? ParseObject(d, "--data") : null;
        var action = o.Take("action");
        var actionJson = o.Take("action-json");
        if (action is not null && actionJson is not null)
            throw new UsageException("give --action or --action-json, not both");
        // The action goes into the --data object and replaces an "action" already there: --data
        // {"level":2} with --action shop gives {"level":2,"action":"shop"}. With neither option,
        // data stays null and additionalData is written as a JSON null.
        if (action is not null || actionJson is not null)
        {
            data ??= new JsonObject();
            data["action"] = JsonValue.Create(action ?? ActionRecord(actionJson!));
        }
        var dataDir = o.Take("data-dir");
        o.End(0);
        var db = OpenDatabase(o, dataDir);
        var id = Messages.Queue(db, Messages.Notification, device,
            new JsonObject { ["title"] = title, ["body"] = body, ["additionalData"] = data });
        output.WriteLine($"queued notification {id} for {device ?? "all devices"}");
        return 0;
    }

    private static int Message(Options o, TextWriter output)
    {
        var device = Target(o);
        var title = o.Take("title") ?? "";
        var body = o.Take("body") ?? throw new UsageException("--body is required");
        var buttons = new JsonArray();
        // Take removes one --button at a time, so the loop ends when none is left and keeps the
        // order of the command line.
        while (o.Take("button") is { } button)
        {
            var eq = button.IndexOf('=');
            // Splits at the first "=", with text needed on both sides: "Go=shop" gives "Go" and
            // "shop", "a=b=c" gives "a" and "b=c", while "=shop" and "Go=" are refused.
            if (eq <= 0 || eq == button.Length - 1)
                throw new UsageException("--button takes TEXT=CLICKNAME");
            buttons.Add(new JsonObject
            {
                ["id"] = "b" + (buttons.Count + 1),
                ["text"] = button[..eq],
                ["clickName"] = button[(eq + 1)..],
            });
        }
        var dataDir = o.Take("data-dir");
        o.End(0);
        var db = OpenDatabase(o, dataDir);
        var id = Messages.Queue(db, Messages.InApp, device, new JsonObject { ["title"] = title, ["body"] = body, ["buttons"] = buttons });
        output.WriteLine($"queued in-app message {id} for {device ?? "all devices"}");
        return 0;
    }

    private static int Soft(Options o, TextWriter output)
    {
        var app = o.Take("app") ?? throw new UsageException("--app is required");
        var version = o.Take("version") ?? throw new UsageException("--version is required");
        var platformText = o.Take("platform") ?? "1";
        if (!int.TryParse(platformText, out var platform))
            throw new UsageException("--platform takes an integer");
        var dataDir = o.Take("data-dir");
        // Checked before the database is opened, so a wrong word changes nothing.
        var state = o.End(1)[0] switch
        {
            "on" => 1,
            "off" => 0,
            var other => throw new UsageException($"soft takes on or off, not '{other}'"),
        };
        var db = OpenDatabase(o, dataDir);
        // App, version and platform together identify a row; repeating the command for the same
        // three updates its soft value instead of adding a second row.
        db.Write((c, tx) => c.Execute("""
            INSERT INTO soft_manager(app, version, platform, soft) VALUES(@a, @v, @p, @s)
            ON CONFLICT(app, version, platform) DO UPDATE SET soft = excluded.soft
            """, tx, ("@a", app), ("@v", version), ("@p", platform), ("@s", state)));
        output.WriteLine($"soft mode {(state == 1 ? "on" : "off")} for {app} {version} platform {platform}");
        return 0;
    }

    private static int Prune(Options o, TextWriter output)
    {
        var daysText = o.Take("days");
        var dataDir = o.Take("data-dir");
        o.End(0);
        int days;
        if (daysText is not null)
        {
            // NumberStyles.None admits digits only, so "-5", "+5" and " 5" are refused; 0 parses
            // but fails the second test.
            if (!int.TryParse(daysText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out days) || days < 1)
                throw new UsageException("--days takes a whole number of days, 1 or more");
        }
        else
        {
            // A missing or empty setting gives the default number of days. A stored 0 means keep
            // everything, so the command refuses to delete on the strength of it and asks for
            // --days.
            days = StandaloneSettings.RetentionDays(o.Settings?["RetentionDays"]);
            if (days < 1)
                throw new UsageException("Server:RetentionDays is 0 (keep everything): give --days N to prune");
        }
        var db = OpenDatabase(o, dataDir);
        output.WriteLine(Pruning.Prune(db, days, DateTime.UtcNow));
        return 0;
    }

    /// <summary>
    /// The game reads a notification's action as a text only; a record travels as its JSON text inside that
    /// text ("{\"id\":\"42\",\"action\":\"contactus\"}"), with "action" and "id" both texts.
    /// </summary>
    private static string ActionRecord(string text)
    {
        var record = ParseObject(text, "--action-json");
        // A missing "action" yields null here, which is not a string kind, so it is refused.
        // {"action":"contactus","id":42} is refused for its number; an "id" of JSON null counts as
        // not given.
        if (record["action"]?.GetValueKind() != JsonValueKind.String
            || record["id"] is { } id && id.GetValueKind() != JsonValueKind.String)
            throw new UsageException("--action-json takes an object whose \"action\" (and \"id\", if given) are texts");
        // Returned as a string, so Notify stores it as a JSON text value and not as a nested
        // object.
        return record.ToJsonString();
    }

    private static JsonObject ParseObject(string text, string option)
    {
        try
        {
            // Valid JSON of another kind, such as [1] or null, fails the cast and gets this
            // message. The UsageException is not a JsonException, so the catch below does not
            // replace it.
            return JsonNode.Parse(text) as JsonObject ?? throw new UsageException($"{option} must be a JSON object");
        }
        catch (JsonException)
        {
            throw new UsageException($"{option} is not valid JSON");
        }
    }

    /// <summary>--name value pairs, --flags and positional words, each to be taken once.</summary>
    private sealed class Options
    {
        /// <summary>
        /// A null value marks a flag: "--all" is stored as ("all", null) and "--body hi" as
        /// ("body", "hi"). Take and Flag remove entries, so what remains is what no command asked
        /// for.
        /// </summary>
        private readonly List<(string Name, string? Value)> _named = new();
        private readonly List<string> _positional = new();
        /// <summary>
        /// Names that stand without a value. A new flag must be added here, or Parse will swallow
        /// the word after it as its value.
        /// </summary>
        private static readonly HashSet<string> Flags = ["all", "force"];

        public IConfiguration? Settings { get; set; }
        public string? Database { get; set; }
        public IDatabase? Opened { get; set; }

        /// <summary>The --database value, refused when it holds a password (the command line is readable by every user).</summary>
        public string? TakeDatabase()
        {
            var value = Take("database");
            if (StorageChoice.HoldsPassword(value))
                throw new UsageException("a database connection string holding a password is not taken from the command line, where other "
                                         + "users can read it; set Server:Database in appsettings.json or SIPWHEEL_Server__Database");
            return value;
        }

        /// <summary>
        /// Sorts the words without knowing the command; whether a name is valid shows only later,
        /// in End. A named option takes the next word whatever it looks like, so "--title --all"
        /// sets the title to "--all".
        /// </summary>
        public static Options Parse(IEnumerable<string> args)
        {
            var o = new Options();
            using var e = args.GetEnumerator();
            while (e.MoveNext())
            {
                var a = e.Current;
                // A bare "--" and words with a single dash count as positional.
                if (a.StartsWith("--", StringComparison.Ordinal) && a.Length > 2)
                {
                    var name = a[2..];
                    // "--name=value": the value is never echoed in an error, it may be a secret
                    if (name.IndexOf('=') is > 0 and var eq)
                        o._named.Add((name[..eq], name[(eq + 1)..]));
                    else if (Flags.Contains(name))
                        o._named.Add((name, null));
                    else if (e.MoveNext())
                        o._named.Add((name, e.Current));
                    else
                        throw new UsageException($"--{name} needs a value");
                }
                else
                {
                    o._positional.Add(a);
                }
            }
            return o;
        }

        /// <summary>
        /// Returns null when the option is absent. The first match is removed before the search for
        /// a second, so any entry of that name still left is a duplicate; only "button" may repeat.
        /// </summary>
        public string? Take(string name)
        {
            var i = _named.FindIndex(n => n.Name == name && n.Value is not null);
            if (i < 0)
                return null;
            var value = _named[i].Value;
            _named.RemoveAt(i);
            if (name != "button" && _named.Any(n => n.Name == name))
                throw new UsageException($"--{name} given twice");
            return value;
        }

        /// <summary>
        /// Repeating a flag does no harm. "--all=1" has a value and is not matched, so End then
        /// reports it as unknown.
        /// </summary>
        public bool Flag(string name) => _named.RemoveAll(n => n.Name == name && n.Value is null) > 0;

        /// <summary>Checks that nothing unknown is left and returns the positional words.</summary>
        public List<string> End(int positionalCount)
        {
            // Call this after every Take and Flag of the command, since whatever is still in the
            // list is reported as unknown.
            if (_named.Count > 0)
                throw new UsageException($"unknown option --{_named[0].Name}");
            // With an expected count of 0 a mismatch means at least one word is present, so index
            // 0 is valid in the message.
            if (_positional.Count != positionalCount)
                throw new UsageException(positionalCount == 0 ? $"unexpected '{_positional[0]}'" : "missing or extra arguments");
            return _positional;
        }
    }
}

/// <summary>
/// Signals a mistake in the command line; Run prints its message followed by the usage text and
/// returns 2.
/// </summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>A row read ahead, read back with the reader's getters.</summary>
internal readonly struct Row(object[] values)
{
    /// <summary>
    /// Converts rather than casts because a boxed int cannot be unboxed as a long, and databases
    /// may return either for a number. A DBNull makes both getters throw, so the columns read
    /// through them must not be null.
    /// </summary>
    public long GetInt64(int i) => Convert.ToInt64(values[i], System.Globalization.CultureInfo.InvariantCulture);
    public string GetString(int i) => (string)values[i];
}
