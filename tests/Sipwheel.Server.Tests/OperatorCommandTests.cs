/*
 * Exercises the operator command line: usage errors, help, seed, export and import. Tests without
 * a server call OperatorCommands in the test process through Run and use a temporary folder. The
 * others go through TestServer.Operator, so a command works on the data of a server whose answers
 * can then be compared. Exit codes have fixed meanings here: 0 for success, 1 for a seed that
 * failed on its content, 2 for wrong usage.
 */
using System.Net;
using System.Text.Json;
using Sipwheel.Server.Operator;

namespace Sipwheel.Server.Tests;

public class OperatorCommandTests
{
    /// <summary>
    /// The two writers stand in for the console, so normal output and errors can be checked apart
    /// from each other.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = OperatorCommands.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Each row breaks one rule of the command line, such as naming no target or two. The action
    /// JSON must be an object with an action whose values are texts, so the number 42 is refused.
    /// </summary>
    [Theory]
    [InlineData("notify", "--body", "x")]                                        // no target
    [InlineData("notify", "--device", "d1", "--all", "--body", "x")]             // two targets
    [InlineData("notify", "--device", "d1")]                                     // no body
    [InlineData("notify", "--device", "d 1", "--body", "x")]                     // bad device id
    [InlineData("notify", "--all", "--body", "x", "--action-json", "rateapp")]   // not JSON
    [InlineData("notify", "--all", "--body", "x", "--action", "a", "--action-json", "{}")]
    [InlineData("notify", "--all", "--body", "x", "--action-json", "{\"id\":42,\"action\":\"rateapp\"}")]  // the game reads texts only
    [InlineData("notify", "--all", "--body", "x", "--action-json", "{\"id\":\"42\"}")]                   // no action
    [InlineData("notify", "--all", "--body", "x", "--colour", "red")]            // unknown option
    [InlineData("message", "--all", "--body", "x", "--button", "NoClickName")]
    [InlineData("soft", "maybe", "--app", "Sipwheel", "--version", "3.11")]
    [InlineData("soft", "on", "--version", "3.11")]
    [InlineData("export")]
    [InlineData("frobnicate")]
    public void Bad_usage_exits_2_and_queues_nothing(params string[] args)
    {
        // Only a path is made up here; the folder exists later only if a command created it, hence
        // the check before deleting.
        var dir = Path.Combine(Path.GetTempPath(), "sipwheel-op-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The data folder is added to every row, so a command wrongly accepted would write
            // there and nowhere else.
            var (code, _, err) = Run([.. args, "--data-dir", dir]);
            Assert.Equal(2, code);
            Assert.Contains("error:", err);
            // The file check must come first: opening a connection would create a missing
            // database, and the query would then fail for want of a messages table. No database at
            // all also counts as nothing queued.
            Assert.False(File.Exists(Path.Combine(dir, "sipwheel.db")) && HasMessages(dir));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Needs an existing database with a messages table. Pooling is off so that no handle is left
    /// open when the folder is deleted.
    /// </summary>
    private static bool HasMessages(string dir)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir, "sipwheel.db")};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM messages";
        return (long)cmd.ExecuteScalar()! > 0;
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Export_then_import_into_a_fresh_database_gives_the_same_answers(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        var exportDir = Path.Combine(s.Root, "export");
        var (code, _, err) = s.Operator("export", exportDir);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(exportDir, "packs", "en", "warmup.json")));
        Assert.True(File.Exists(Path.Combine(exportDir, "packs", "languages.json")));

        // a fresh database that holds only what was imported
        await using var copy = await TestServer.CreateAsync(backend);
        // Without pack files of its own, the copy cannot seed itself at start, so equal answers
        // must come from the import.
        Directory.Delete(Path.Combine(copy.ContentDir, "packs"), true);
        (code, _, err) = copy.Operator("import", exportDir);
        Assert.True(code == 0, err);
        await copy.RestartAsync();

        foreach (var (path, fields) in new (string, (string, string)[])[]
                 {
                     ("/api/tl/load/category/Sipwheel/en/android", []),
                     ("/api/tl/load/category/Sipwheel/fr/android", []),
                     ("/2020/Tiplark/content_loader.php", [("app", "Sipwheel"), ("language", "English")]),
                     ("/2020/Tiplark/content_loader.php", [("app", "Sipwheel"), ("language", "French")]),
                 })
        {
            var original = await s.PostFormAsync(path, fields);
            var imported = await copy.PostFormAsync(path, fields);
            // Whole bodies are compared as text, so the order of cards and keys has to survive the
            // round trip, not just the values.
            Assert.Equal(original.Body, imported.Body);
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task Seed_command_reseeds_a_running_service_content_which_notices_it(Backend backend)
    {
        await using var s = await TestServer.StartAsync(backend);
        // The service keeps running while the file changes, so the new title can only reach it
        // through the seed command below.
        s.WritePack("en/teams.json", """{"category":{"id":2,"categoryId":3,"ordre":2,"title":"Teams v2"},"chalenges":[{"id":200001,"question":"Q2"}]}""");

        var (code, output, err) = s.Operator("seed", "--content-dir", s.ContentDir);
        Assert.True(code == 0, err);
        // The count covers the whole content folder, although a single file was changed.
        Assert.Contains("seeded 4 packs", output);
        // A second run over the same files must recognise them and say so.
        Assert.Contains("unchanged", s.Operator("seed", "--content-dir", s.ContentDir).Out);

        // the running service drops its cached answers within about a second
        var deadline = DateTime.UtcNow.AddSeconds(5);
        string body;
        // Asks every 200 ms until the new title appears or five seconds are over, which leaves
        // room on a slow machine. Running out of time does not fail by itself; the assertion after
        // the loop does.
        do
        {
            await Task.Delay(200);
            body = (await s.PostFormAsync("/api/tl/load/category/Sipwheel/en/android")).Body;
        } while (!body.Contains("Teams v2") && DateTime.UtcNow < deadline);
        Assert.Contains("Teams v2", body);
    }

    [Fact]
    public void Seed_with_a_malformed_pack_names_it_and_exits_1()
    {
        var root = Path.Combine(Path.GetTempPath(), "sipwheel-op-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "content", "packs", "en"));
            // A lone brace is broken JSON. The error must name the file by its path below the
            // content folder, with forward slashes.
            File.WriteAllText(Path.Combine(root, "content", "packs", "en", "bad.json"), "{");
            var (code, _, err) = Run("seed", "--data-dir", Path.Combine(root, "data"), "--content-dir", Path.Combine(root, "content"));
            Assert.Equal(1, code);
            Assert.Contains("packs/en/bad.json", err);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void Help_lists_the_commands()
    {
        var (code, output, _) = Run("help");
        Assert.Equal(0, code);
        foreach (var name in new[] { "seed", "import", "export", "notify", "message", "soft" })
            Assert.Contains(name, output);
    }
}
