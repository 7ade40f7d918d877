/*
 * Runs the game and the standalone service against folders that refuse writes, then compares file
 * hashes, messages and stored challenges with what was there before. The first three tests get a
 * disposable copy of the lived-in folder from `Make` and return early when the machine cannot make
 * one. They take a snapshot before the program starts and another after it has stopped. The
 * full-disk test starts from an empty folder instead, and falls back to a file size limit when no
 * small file system can be mounted.
 */
using System.Net;
using Sipwheel.Game.Composition;
using Sipwheel.Server.Storage;

namespace Sipwheel.FaultTests;

/// <summary>
/// A data folder that cannot be written (read-only) or has no room left (full), for the game and for the
/// service: a clear message, and nothing that was there before is lost.
/// </summary>
[Collection(GameCollection.Name)]
public class FolderFaultTests(LivedInFolder template, ITestOutputHelper output)
{
    private const string Field = "Safe/PanelPlayerList/FieldNewPlayer";

    public enum Kind { ReadOnly, Full }

    /// <summary>
    /// Copies `source`, so the shared template is never written to. The caller owns the result and
    /// must dispose it, which unmounts the folder or restores its permissions. Null means it cannot
    /// be made here; callers then return, and the test counts as passed with only the SKIPPED line
    /// to show for it.
    /// </summary>
    private SpecialFolder? Make(Kind kind, string source)
    {
        var folder = kind == Kind.ReadOnly ? SpecialFolder.ReadOnlyCopy(source, out var why) : SpecialFolder.FullCopy(source, out why);
        if (folder == null) output.WriteLine($"SKIPPED: a {kind} folder cannot be made on this machine: {why}");
        return folder;
    }

    // The log is appended to, never rewritten: its old lines stay at its start. The filler is the test's own.
    private static bool IsData(string relative) => !relative.StartsWith("logs", StringComparison.Ordinal) && relative != "filler";

    [Theory]
    [InlineData(Kind.ReadOnly)]
    [InlineData(Kind.Full)]
    public async Task With_its_embedded_service_the_game_stops_with_a_message_naming_the_database_and_changes_nothing(Kind kind)
    {
        using var folder = Make(kind, template.Path);
        if (folder == null) return;
        // Taken before the start, since everything later is judged against these hashes. `IsData`
        // leaves out the logs and the filler, which may differ without any loss.
        var before = SpecialFolder.Snapshot(folder.Path, IsData);

        // The embedded service could keep no like or own challenge there; it refuses to start rather than lose them.
        var e = await Assert.ThrowsAsync<DatabaseUnavailableException>(() => FaultGame.StartAsync(folder.Path));
        output.WriteLine(e.Message);
        Assert.Contains(Path.Combine(folder.Path, "service", "sipwheel.db"), e.Message);
        // A folder that cannot be written must not be reported as a damaged database.
        Assert.False(e.Damaged);
        // Only a full folder has a filler. Deleting it does not count as a change, because both
        // snapshots skip it.
        folder.Free();
        var after = SpecialFolder.Snapshot(folder.Path, IsData);
        foreach (var (file, hash) in before) Assert.True(after.TryGetValue(file, out var now) && now == hash, file + " changed or vanished");
        // SQLite may have made its companion files before it gave up: an empty log and its index (rebuilt at
        // every open, never data)
        foreach (var file in after.Keys.Except(before.Keys))
            Assert.True(file.EndsWith("-shm", StringComparison.Ordinal) || (file.EndsWith("-wal", StringComparison.Ordinal) && new FileInfo(Path.Combine(folder.Path, file)).Length == 0), file + " appeared");
    }

    [Theory]
    [InlineData(Kind.ReadOnly)]
    [InlineData(Kind.Full)]
    public async Task With_the_service_elsewhere_the_group_plays_on_and_the_files_stay_as_they_were(Kind kind)
    {
        using var serviceDir = new TempDir();
        // The service gets a writable folder of its own, so only the game's files meet the fault.
        using var service = ServiceProcess.Start(new SqliteStore(), serviceDir.Path);
        using var folder = Make(kind, template.Path);
        if (folder == null) return;
        var before = SpecialFolder.Snapshot(folder.Path, IsData);
        // The snapshots skip the logs, so the old log is kept here byte for byte for the prefix
        // check at the end.
        var log = File.ReadAllBytes(Path.Combine(folder.Path, "logs", "sipwheel.log"));

        await using (var game = await FaultGame.StartAsync(folder.Path, BackendChoice.At(service.Http.BaseAddress!.ToString())))
        {
            game.RunToRoster();
            Assert.Equal(LivedInFolder.Roster, game.App.State.Players.Select(p => p.Name));
            Assert.True(game.Logged(l => l.Contains("the cache could not be replaced", StringComparison.Ordinal)), game.LogTail);

            // Adding a player makes the game save. The name must show in the roster although the
            // saves behind it fail.
            game.Host.TypeInto(Field, "Dee");
            game.Host.RunFrames(2);
            Assert.Equal([.. LivedInFolder.Roster, "Dee"], game.App.State.Players.Select(p => p.Name));
            Assert.True(game.Logged(l => l.Contains("The player list could not be saved; the previous file is unchanged", StringComparison.Ordinal)), game.LogTail);
            Assert.True(game.Logged(l => l.StartsWith("Preferences not saved", StringComparison.Ordinal)), game.LogTail);
            Assert.True(game.Logged(l => l.StartsWith("Could not write " + folder.Path, StringComparison.Ordinal)), game.LogTail);
        }

        // The game is disposed by now, so writes made while it shuts down are covered too.
        // Comparing whole dictionaries also catches files that were added.
        Assert.Equal(before, SpecialFolder.Snapshot(folder.Path, IsData));
        // A failed replacement must not leave its temporary file behind.
        Assert.Empty(Directory.GetFiles(folder.Path, ".*.tmp"));
        Assert.Equal(log, File.ReadAllBytes(Path.Combine(folder.Path, "logs", "sipwheel.log"))[..log.Length]);
    }

    [Fact]
    public void The_service_refuses_a_read_only_folder_with_one_line_and_exit_code_1()
    {
        var store = new SqliteStore();
        using var folder = Make(Kind.ReadOnly, Path.Combine(template.Path, "service"));
        if (folder == null) return;
        var before = SpecialFolder.Snapshot(folder.Path);

        using var process = ServiceProcess.Launch(store, folder.Path);
        // Waiting also drains the redirected output, so `Errors` is complete when it is read
        // below.
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the service kept running");

        output.WriteLine(process.Errors);
        Assert.Equal(1, process.ExitCode);
        var line = Assert.Single(process.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(folder.Path, line);
        Assert.Equal(before, SpecialFolder.Snapshot(folder.Path));
    }

    [Fact]
    public async Task On_a_full_disk_the_service_acknowledges_no_write_it_cannot_keep_and_loses_none_it_had()
    {
        var store = new SqliteStore();
        using var empty = new TempDir();
        // Called directly rather than through `Make`, because null here leads to the size limit
        // and not to a skip. With an empty source the file system holds 16 MiB.
        using var mounted = SpecialFolder.FullCopy(empty.Path, out var why);
        using var plain = mounted == null ? new TempDir() : null;
        var dir = mounted?.Path ?? plain!.Path;
        if (mounted == null)
            output.WriteLine($"No small file system here ({why}); a file size limit of the service process stands in for the full disk.");
        // `FullCopy` returns the folder already filled, and the service needs room to start.
        mounted?.Free();

        // Room enough to seed the packs and take a few writes; then none.
        var kept = new Dictionary<string, string>();
        var service = ServiceProcess.Start(store, dir);
        try
        {
            for (var i = 0; i < 5; i++)
            {
                var (status, id) = await service.AddOwnAsync("kept " + i);
                Assert.Equal(HttpStatusCode.OK, status);
                kept[id.Trim()] = "kept " + i;
            }
            if (mounted != null) mounted.Fill();
            else
            {
                service.Kill();
                service.Dispose();
                // The limit can only be set when a process starts, hence the restart on the same
                // folder. 64 KiB becomes 128 blocks of 512 bytes.
                service = ServiceProcess.Start(store, dir, fileSizeLimit: 64 * 1024);
            }

            var refused = 0;
            for (var i = 0; i < 20; i++)
            {
                // The index at the end makes each content distinct, so a mix-up between entries
                // would show.
                var content = new string('x', 2000) + i;
                var (status, id) = await service.AddOwnAsync(content);
                if (status == HttpStatusCode.OK) kept[id.Trim()] = content; // it found room after all
                else refused++;
            }
            var said = string.Join("\n", service.Process.Lines) + "\n" + service.Process.Errors;
            output.WriteLine($"{refused} of 20 writes refused; the service said: {string.Join(" | ", service.Process.Lines.TakeLast(2))}");
            Assert.True(refused > 0, "every write was acknowledged with no room left");
            // SQLite's words: "database or disk is full" (no room), "disk I/O error" (past the size limit)
            Assert.True(said.Contains("disk is full", StringComparison.Ordinal) || said.Contains("disk I/O error", StringComparison.Ordinal), "the service did not say why the writes failed:\n" + said);
            // Killed while there is still no room, so the next start has to work from what reached
            // the disk by then.
            service.Kill();
        }
        finally
        {
            service.Dispose();
        }

        mounted?.Free();
        // Started without a limit and with the room given back, so a missing challenge means it
        // was lost, not that the disk is still full.
        using var again = ServiceProcess.Start(store, dir);
        Assert.Equal("ok", store.IntegrityCheck(dir));
        var own = await again.OwnAsync();
        foreach (var (id, content) in kept)
            Assert.True(own.TryGetValue(id, out var stored) && stored == content, $"own challenge {id} \"{content[..Math.Min(20, content.Length)]}\" is missing");
    }
}
