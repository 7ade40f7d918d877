/*
 * Starts a child process that writes numbered generations of one kind of file, kills it after a
 * random delay, then starts a second child that loads the files and reports the generation each
 * one holds. The children share only the temporary folder, and the test learns what happened from
 * their output lines: ready, ack, bad and gen. The generations found are carried into the next
 * round, where they set the lower bound and the starting number.
 */
using System.Globalization;

namespace Sipwheel.FaultTests;

/// <summary>
/// The game's own writers (roster, preferences, content caches, analytics outbox) killed with SIGKILL at
/// random moments; after each kill the game's own loaders must find every file whole, holding either what
/// it held before or what was being written, and never lose an acknowledged write.
/// </summary>
public class GameKillTests(ITestOutputHelper output)
{
    private const string Child = "Sipwheel.FaultChild.dll";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public static TheoryData<string, string[]> Kinds => new()
    {
        { "roster", ["PlayersList.json"] },
        { "prefs", ["prefs.json"] },
        { "cache", ["Categories.json", "Chalenges.json"] },
        { "outbox", ["analytics-outbox.json"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_file_holds_the_old_or_the_new_content_after_a_kill(string kind, string[] files)
    {
        var kills = FaultRun.Count(25);
        var random = FaultRun.RandomFor(nameof(GameKillTests) + kind);
        output.WriteLine($"{kind}: {kills} kills, {FaultRun.Describe}");
        using var dir = new TempDir();

        var known = files.ToDictionary(f => f, _ => 0L); // generation each file held at the last check
        long next = 1;
        int newFound = 0, oldFound = 0, temporaries = 0;
        for (var round = 1; round <= kills; round++)
        {
            // One round in four kills within 0 to 4 ms, so that very early cuts come up often; the
            // others spread over 0 to 149 ms.
            var delay = random.Next(0, 4) == 0 ? random.Next(0, 5) : random.Next(0, 150);
            long? acked = null;
            using (var writer = ChildProcess.Start(Child, "write", kind, dir.Path, next.ToString(CultureInfo.InvariantCulture)))
            {
                // The delay counts from this line, so the start-up time of the process does not
                // use it up.
                writer.WaitForLine(l => l == "ready", Patience);
                Thread.Sleep(delay);
                writer.Kill();
                // Each ack overwrites the one before, so this ends as the last generation
                // confirmed, or stays null if the kill came first.
                foreach (var line in writer.Lines)
                    if (line.StartsWith("ack ", StringComparison.Ordinal)) acked = long.Parse(line[4..], CultureInfo.InvariantCulture);
                Assert.True(!writer.Lines.Any(l => l.StartsWith("bad ", StringComparison.Ordinal)), $"round {round}: the writer failed: {string.Join(" | ", writer.Lines.TakeLast(3))} {writer.Errors}");
            }
            // Counted before the check runs, because the check is expected to remove these files.
            temporaries += Directory.EnumerateFiles(dir.Path, ".*.tmp").Count();

            using var check = ChildProcess.Start(Child, "check", kind, dir.Path);
            Assert.True(check.WaitForExit(Patience), $"round {round}: the check did not end");
            var where = $"{kind}, round {round}, kill after {delay} ms, last acknowledged {acked?.ToString(CultureInfo.InvariantCulture) ?? "none"}, {FaultRun.Describe}";
            Assert.True(check.ExitCode == 0, $"{where}: the check failed: {string.Join(" | ", check.Lines)} {check.Errors}");
            var bad = check.Lines.Where(l => l.StartsWith("bad ", StringComparison.Ordinal)).ToList();
            Assert.True(bad.Count == 0, $"{where}: {string.Join("; ", bad)}");

            Assert.True(!Directory.EnumerateFiles(dir.Path, ".*.tmp").Any(), $"{where}: the loader left temporaries of cut writes behind");

            foreach (var file in files)
            {
                var line = check.Lines.SingleOrDefault(l => l.StartsWith("gen " + file + " ", StringComparison.Ordinal));
                Assert.True(line != null, $"{where}: no result for {file}: {string.Join(" | ", check.Lines)}");
                var text = line![("gen " + file + " ").Length..];
                // The check prints a plain number only for a file that holds one generation; other
                // text fails here and is shown in the message.
                Assert.True(long.TryParse(text, CultureInfo.InvariantCulture, out var found), $"{where}: {file} is torn or mixed ({text})");
                // every acknowledged write is there; nothing newer than the write under way can be
                var lowest = acked ?? known[file];
                // With ack 7 the file may hold 7 or 8. With no ack, next at 5 and the file last
                // seen at 4, it may hold 4 or 5.
                var highest = (acked ?? next - 1) + 1;
                Assert.True(found >= lowest && found <= highest, $"{where}: {file} holds generation {found}, expected {lowest} to {highest}");
                if (found > (acked ?? known[file])) newFound++; else oldFound++;
                known[file] = found;
            }
            // Files of one kind can end a generation apart, say 8 and 7; going on from the highest
            // plus one, here 9, keeps new writes distinct from what either file holds.
            next = known.Values.Max() + 1;
        }
        output.WriteLine($"{kind}: {kills} kills survived; files found with the acknowledged or earlier content {oldFound} times, " +
                         $"with the unacknowledged new content {newFound} times; {temporaries} temporaries of cut writes were left and cleaned; last generation {next - 1}");
    }
}
