using Sipwheel.Game.Backend;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens.Loader;

namespace Sipwheel.FaultTests;

/// <summary>
/// Both case lists take their values from Enum.GetValues, so a new member becomes a test case by
/// itself; it also needs an arm in Spoil, whose switch has no default and would leave the file
/// whole.
/// </summary>
public enum Damage { Truncated, Garbage, WrongShape, Huge }

/// <summary>
/// Every data file of the game cut short, filled with garbage, given valid JSON of another shape, or made
/// 100 MB: the game still starts, keeps the other files and the writer id, and moves the bad one aside with a
/// log line (a roster that lies whole at the start of a 100 MB file is read instead).
/// </summary>
[Collection(GameCollection.Name)]
public class BadFileTests(LivedInFolder template, ITestOutputHelper output)
{
    private const long HugeBytes = 100L * 1024 * 1024;
    private const string IconFile = "<icon>", ShadowIconFile = "<in-game icon>";

    /// <summary>The files of the folder; the icons are named as the first evening cached them.</summary>
    private static readonly string[] DataFiles =
        ["PlayersList.json", "prefs.json", "Categories.json", "Chalenges.json", "analytics-outbox.json", IconFile, ShadowIconFile, "service/sipwheel.db"];

    public static TheoryData<string, Damage> Cases()
    {
        var data = new TheoryData<string, Damage>();
        foreach (var file in DataFiles)
            foreach (var damage in Enum.GetValues<Damage>())
                data.Add(file, damage);
        return data;
    }

    public static TheoryData<string, Damage> CacheCases()
    {
        var data = new TheoryData<string, Damage>();
        foreach (var file in new[] { "Categories.json", "Chalenges.json" })
            foreach (var damage in Enum.GetValues<Damage>())
                data.Add(file, damage);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task The_game_starts_keeps_the_other_files_and_puts_the_bad_one_aside(string which, Damage damage)
    {
        using var dir = template.Copy();
        var file = Resolve(which);
        var bad = Spoil(dir[file], damage, which);
        output.WriteLine($"{file}: {damage} ({new FileInfo(dir[file]).Length} bytes)");

        await using var game = await FaultGame.StartAsync(dir.Path);
        game.RunToRoster();

        if (file is "Categories.json" or "Chalenges.json")
        {
            // With the service answering, the cache is not read: the fresh answer replaces it whole (none of
            // the damaged forms reads as a list).
            var text = File.ReadAllText(dir[file]);
            var why = "";
            Assert.True(file == "Categories.json" ? StartupCache.TryRead<Category>(text, out _, out why) : StartupCache.TryRead<Challenge>(text, out _, out why), why);
        }
        else if (file == "PlayersList.json" && damage == Damage.Huge)
        {
            // The roster lies whole at the start: its players are kept and the file stays until the next save.
            Assert.Empty(Directory.GetFiles(dir.Path, "PlayersList.json.corrupt-*"));
            Assert.Equal(bad.Head, Head(dir[file]));
            Assert.True(game.Logged(l => l.Contains("reading its first players", StringComparison.Ordinal)), game.LogTail);
        }
        else if (file == "service/sipwheel.db" && damage == Damage.Huge)
        {
            // Zeros after the last page: the database itself is whole, and it reads only the pages it needs. The
            // start writes and removes a probe row, so its pages may move; the file stays where and as large as it was.
            Assert.Empty(Directory.GetFiles(dir["service"], "sipwheel.db.damaged-*"));
            Assert.Equal(bad.Head[..16], Head(dir[file])[..16]);
            Assert.Equal(bad.Length, new FileInfo(dir[file]).Length);
        }
        else
        {
            var aside = AssertMovedAside(dir, file, bad, game);
            output.WriteLine($"moved aside to {Path.GetFileName(aside)}");
        }
        if (damage == Damage.Huge && file is not ("service/sipwheel.db" or "Categories.json" or "Chalenges.json" or "PlayersList.json"))
            Assert.True(game.Logged(l => l.Contains("more than the", StringComparison.Ordinal)), "the 100 MB file was not refused by its size:\n" + game.LogTail);

        AssertOthersKept(dir, file, damage, game);
    }

    [Theory]
    [MemberData(nameof(CacheCases))]
    public async Task Offline_an_unreadable_cache_is_put_aside_and_the_loader_says_so(string file, Damage damage)
    {
        using var dir = template.Copy();
        var bad = Spoil(dir[file], damage, file);
        var other = file == "Categories.json" ? "Chalenges.json" : "Categories.json";
        var otherBytes = File.ReadAllBytes(dir[other]);

        await using var game = await FaultGame.StartAsync(dir.Path, BackendChoice.At(Unreachable()));
        game.RunToFatal();

        AssertMovedAside(dir, file, bad, game);
        Assert.True(game.Logged(l => l.Contains(file, StringComparison.Ordinal) && l.Contains("unreadable", StringComparison.Ordinal)), game.LogTail);
        Assert.Equal(otherBytes, File.ReadAllBytes(dir[other]));
        Assert.Equal(File.ReadAllBytes(Path.Combine(template.Path, "PlayersList.json")), File.ReadAllBytes(dir["PlayersList.json"]));
    }

    [Fact]
    public async Task A_100_MB_log_is_rolled_away_cut_to_its_cap_and_the_game_starts()
    {
        using var dir = template.Copy();
        var log = dir["logs/sipwheel.log"];
        Spoil(log, Damage.Huge, "log");

        await using (var game = await FaultGame.StartAsync(dir.Path))
            game.RunToRoster();

        Assert.InRange(new FileInfo(log + ".1").Length, 0, 1024 * 1024);
        Assert.InRange(new FileInfo(log).Length, 1, 1024 * 1024);
        Assert.Contains("Sipwheel starting", File.ReadAllText(log));
    }

    private string Resolve(string which) => which switch
    {
        IconFile => template.Icon!,
        ShadowIconFile => Loader.ShadowPrefix + template.Icon!,
        _ => which,
    };

    private sealed record Spoiled(long Length, byte[] Head);

    private static byte[] Head(string path)
    {
        using var fs = File.OpenRead(path);
        var head = new byte[Math.Min(fs.Length, 64 * 1024)];
        fs.ReadExactly(head);
        return head;
    }

    /// <summary>Damages the file in place; returns what it then holds, to find it again where it is moved.</summary>
    private static Spoiled Spoil(string path, Damage damage, string which)
    {
        var original = File.ReadAllBytes(path);
        // the WAL of the copied database would otherwise bring the damaged pages back
        foreach (var suffix in new[] { "-wal", "-shm" })
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
        switch (damage)
        {
            case Damage.Truncated:
                File.WriteAllBytes(path, original[..(original.Length / 2)]);
                break;
            case Damage.Garbage:
                var garbage = new byte[Math.Max(original.Length, 4096)];
                FaultRun.RandomFor(path + damage).NextBytes(garbage);
                File.WriteAllBytes(path, garbage);
                break;
            case Damage.WrongShape:
                File.WriteAllText(path, which switch
                {
                    "PlayersList.json" => """{"players":[{"name":"Ann"}]}""",
                    "prefs.json" => """["strings","ints"]""",
                    "Categories.json" or "Chalenges.json" => """{"array":[{"id":1}]}""",
                    "analytics-outbox.json" => """[{"name":"AppStart"}]""",
                    _ => """{"tables":[],"picture":false}""",
                });
                break;
            case Damage.Huge:
                // the old content followed by a sparse run of zeros: quick to make, 100 MB to read
                using (var fs = new FileStream(path, FileMode.Create))
                {
                    fs.Write(original);
                    fs.SetLength(HugeBytes);
                }
                break;
        }
        return new Spoiled(new FileInfo(path).Length, Head(path));
    }

    private static string AssertMovedAside(TempDir dir, string file, Spoiled bad, FaultGame game)
    {
        var full = dir[file];
        var pattern = Path.GetFileName(full) + (file.EndsWith(".db", StringComparison.Ordinal) ? ".damaged-*" : ".corrupt-*");
        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(full)!, pattern));
        Assert.Equal(bad.Length, new FileInfo(aside).Length);
        Assert.Equal(bad.Head, Head(aside));
        Assert.True(game.Logged(l => l.Contains(aside, StringComparison.Ordinal)), $"no log line names {aside}:\n{game.LogTail}");
        // the place is free for a good file: none, or one the game wrote since
        if (File.Exists(full)) Assert.NotEqual(bad.Head, Head(full));
        return aside;
    }

    private void AssertOthersKept(TempDir dir, string bad, Damage damage, FaultGame game)
    {
        foreach (var f in Directory.EnumerateFiles(dir.Path, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetFileName(f);
            if ((name.Contains(".corrupt-", StringComparison.Ordinal) || name.Contains(".damaged-", StringComparison.Ordinal)) && !name.StartsWith(Path.GetFileName(bad) + ".", StringComparison.Ordinal))
                Assert.Fail($"{name} was moved aside too");
        }
        if (bad != "PlayersList.json" || damage == Damage.Huge)
            Assert.Equal(LivedInFolder.Roster, game.App.State.Players.Select(p => p.Name));
        else
            Assert.Empty(game.App.State.Players);
        // the id file beside the preferences keeps the writer id when prefs.json is lost
        Assert.Equal(template.WriterId, game.App.Services.Prefs.GetString(Loader.WriterIdKey));
        foreach (var f in new[] { "Categories.json", "Chalenges.json", "PlayersList.json", "prefs.json", "service/sipwheel.db" })
            if (f != bad) Assert.True(File.Exists(dir[f]), f + " is gone");
    }

    private static string Unreachable()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
