/*
 * Checks that log lines lose their secrets before they are written and that the sinks stay within
 * their limits and do not throw when output fails. The redactor is tested alone and then through
 * Log, where masking comes first, the length cap second and the sinks last. The rolling file sink
 * works in temporary folders: its tests write lines, then read the current file and the numbered
 * older ones, where .1 is the newest. Log's secrets are shared by the process, so tests that use
 * it make unique ones.
 */
using System.Text.RegularExpressions;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Tests.Storage;

namespace Sipwheel.Platform.Tests.Logging;

public class LogRedactorTests
{
    /// <summary>
    /// The secret holds a space, a plus, a slash and a non-ASCII letter, because the two escapers
    /// differ: EscapeDataString writes a space as %20 and UrlEncode as a plus. Both forms must be
    /// masked besides the raw one.
    /// </summary>
    [Theory]
    [InlineData("key=KEY", "key=[redacted]")]
    [InlineData("https://geo.example/json?apiKey=KEYESC&x=1", "https://geo.example/json?apiKey=[redacted]&x=1")]
    [InlineData("form: k=KEYFORM", "form: k=[redacted]")]
    [InlineData("twice KEY and KEY", "twice [redacted] and [redacted]")]
    [InlineData("nothing secret here", "nothing secret here")]
    public void Secrets_are_removed_in_raw_and_url_escaped_forms(string template, string expected)
    {
        const string secret = "a+b/c=d ä";
        var r = new LogRedactor();
        r.Add(secret);
        // The longer placeholders go first, since both begin with KEY and replacing that first
        // would break them.
        var text = template
            .Replace("KEYESC", Uri.EscapeDataString(secret))
            .Replace("KEYFORM", System.Net.WebUtility.UrlEncode(secret))
            .Replace("KEY", secret);

        Assert.Equal(expected, r.Redact(text));
    }

    [Fact]
    public void A_secret_containing_another_is_removed_whole_and_blank_secrets_are_ignored()
    {
        var r = new LogRedactor();
        // The shorter secret is added first on purpose: masking in the order of adding would turn
        // xxabcxx into xx[redacted]xx and show part of the longer one.
        r.Add("abc");
        r.Add("xxabcxx");
        r.Add("");
        r.Add("   ");
        r.Add(null);

        Assert.Equal("[redacted] [redacted] plain", r.Redact("xxabcxx abc plain"));
    }

    [Fact]
    public void Log_Write_redacts_before_any_sink_sees_the_line()
    {
        var secret = "geo-" + Guid.NewGuid().ToString("N");
        using var sink = new MemoryLogSink();
        Log.AddSecret(secret);

        Log.Write($"GET https://geo.example/?key={secret}");

        // Picked by its prefix, so lines that other code logs meanwhile do not disturb the check.
        var line = Assert.Single(sink.Lines, l => l.StartsWith("GET https://geo.example/?key="));
        Assert.DoesNotContain(secret, line);
        Assert.EndsWith(LogRedactor.Mask, line);
    }
}

public class LogSinkTests
{
    [Fact]
    public void Console_sink_writes_one_line_per_call()
    {
        var w = new StringWriter();
        var sink = new ConsoleLogSink(w);
        sink.Write("first");
        sink.Write("Zoë");
        Assert.Equal("first" + Environment.NewLine + "Zoë" + Environment.NewLine, w.ToString());
    }

    [Fact]
    public void Console_sink_survives_a_closed_writer()
    {
        var w = new StringWriter();
        // A disposed StringWriter throws on writing, and the sink has to swallow that so logging
        // cannot bring down its caller.
        w.Dispose();
        new ConsoleLogSink(w).Write("lost"); // no exception
    }

    [Fact]
    public void File_sink_writes_timestamped_lines_in_the_data_folder()
    {
        using var dir = new TempFolder();
        using var sink = RollingFileLogSink.InDataFolder(new DataFolder(dir.Path));
        sink.Write("hello Ψ");

        Assert.Equal(Path.Combine(dir.Path, "logs", "sipwheel.log"), sink.FilePath);
        var line = Assert.Single(File.ReadAllLines(sink.FilePath));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} hello Ψ$", line);
    }

    [Fact]
    public void File_sink_rolls_at_the_limit_and_keeps_the_newest_files()
    {
        using var dir = new TempFolder();
        var path = dir.File("x.log");
        // A fixed clock makes the time stamps, and so the whole lines, predictable.
        var clock = new DateTime(2024, 5, 6, 7, 8, 9, 10);
        using var sink = new RollingFileLogSink(path, maxBytes: 100, keptFiles: 2, clock: () => clock);
        // each line: 23-char timestamp + space + 25 chars + newline = 50 bytes, so two lines per file
        for (var i = 0; i < 10; i++) sink.Write($"line {i:D2} .................");

        Assert.Equal(["x.log", "x.log.1", "x.log.2"], Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(["2024-05-06 07:08:09.010 line 08 .................", "2024-05-06 07:08:09.010 line 09 ................."], File.ReadAllLines(path));
        Assert.Equal(["06", "07"], NumbersIn(path + ".1"));
        Assert.Equal(["04", "05"], NumbersIn(path + ".2"));
        Assert.All(Directory.GetFiles(dir.Path), f => Assert.True(new FileInfo(f).Length <= 100));
    }

    [Theory]
    [InlineData(100, 5_000)]       // one line longer than the whole file may be
    [InlineData(1024, 3_000_000)]  // a roster padded to megabytes, written as one line
    public void File_sink_keeps_its_cap_for_a_line_longer_than_the_file(int maxBytes, int lineLength)
    {
        using var dir = new TempFolder();
        var path = dir.File("x.log");
        using var sink = new RollingFileLogSink(path, maxBytes: maxBytes, keptFiles: 2);
        sink.Write("before");
        // The letter takes two bytes in UTF-8, so a cut at a byte limit can fall inside it, and a
        // limit counted in characters would let the file grow to twice its cap.
        sink.Write(new string('é', lineLength));
        sink.Write("after");

        Assert.All(Directory.GetFiles(dir.Path), f => Assert.True(new FileInfo(f).Length <= maxBytes, $"{f}: {new FileInfo(f).Length} bytes"));
        // An overlong line must not stop the sink: the next one is still written whole.
        Assert.EndsWith(" after", File.ReadAllLines(path).Last());
        // the cut keeps whole characters
        Assert.DoesNotContain('\uFFFD', string.Concat(Directory.GetFiles(dir.Path).Select(File.ReadAllText)));
    }

    [Fact]
    public void File_sink_brings_an_oversized_file_from_an_earlier_run_back_under_its_cap()
    {
        using var dir = new TempFolder();
        var path = dir.File("x.log");
        File.WriteAllText(path, new string('x', 50_000));
        // With no older files kept, the old content is dropped instead of rolled, and the new line
        // stands alone.
        using (var sink = new RollingFileLogSink(path, maxBytes: 1000, keptFiles: 0))
            sink.Write("fresh");

        Assert.True(new FileInfo(path).Length <= 1000);
        Assert.EndsWith(" fresh", Assert.Single(File.ReadAllLines(path)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void An_oversized_file_from_an_earlier_run_is_rolled_cut_to_its_last_whole_lines(int keptFiles)
    {
        using var dir = new TempFolder();
        var path = dir.File("x.log");
        // Each line is 17 bytes plus its line ending, so 1000 bytes hold 52 to 55 of them; the
        // range below leaves some slack.
        var old = Enumerable.Range(0, 5_000).Select(i => $"old line {i:D5} é").ToArray();
        File.WriteAllLines(path, old);
        using (var sink = new RollingFileLogSink(path, maxBytes: 1000, keptFiles: keptFiles))
            sink.Write("fresh");

        Assert.All(Directory.GetFiles(dir.Path), f => Assert.True(new FileInfo(f).Length <= 1000, $"{f}: {new FileInfo(f).Length} bytes"));
        Assert.EndsWith(" fresh", Assert.Single(File.ReadAllLines(path)));
        var kept = File.ReadAllLines(path + ".1");
        Assert.InRange(kept.Length, 50, 70);
        // Comparing with the tail of the old lines shows that the newest survive, in order, and
        // that the first one kept is not a fragment.
        Assert.Equal(old[^kept.Length..], kept);
    }

    [Fact]
    public void Log_lines_are_capped_after_redaction_so_no_part_of_a_secret_survives_the_cut()
    {
        var secret = "cut-" + Guid.NewGuid().ToString("N");
        using var sink = new MemoryLogSink();
        Log.AddSecret(secret);
        // the secret straddles the cut
        var line = new string('a', Log.MaxLineLength - 10) + secret + new string('b', 100_000);

        Log.Write(line);

        var written = Assert.Single(sink.Lines, l => l.StartsWith("aaaa"));
        // The 40 extra characters leave room for the note on how much was cut.
        Assert.True(written.Length <= Log.MaxLineLength + 40, $"{written.Length} characters");
        Assert.DoesNotContain(secret[..8], written);
        Assert.EndsWith("more characters)", written);
    }

    [Fact]
    public void File_sink_continues_an_existing_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("x.log");
        // The first sink is disposed before the second opens the same file, as between two runs of
        // the program.
        using (var first = new RollingFileLogSink(path)) first.Write("run 1");
        using (var second = new RollingFileLogSink(path)) second.Write("run 2");

        Assert.Equal(2, File.ReadAllLines(path).Length);
    }

    [Fact]
    public void File_sink_loses_no_line_and_tears_none_under_many_threads()
    {
        using var dir = new TempFolder();
        var path = dir.File("t.log");
        // The small limit forces many rolls while the threads write, and the high count of kept
        // files makes sure that no line is lost by deletion.
        using var sink = new RollingFileLogSink(path, maxBytes: 8 * 1024, keptFiles: 10_000);
        const int threads = 8, perThread = 400;

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            for (var i = 0; i < perThread; i++) sink.Write($"T{t} N{i} end");
        });

        var lines = Directory.GetFiles(dir.Path).SelectMany(File.ReadAllLines).ToList();
        Assert.Equal(threads * perThread, lines.Count);
        Assert.All(lines, l => Assert.Matches(@"^\S+ \S+ T\d N\d+ end$", l));
        // Dropping the 23-character time stamp and its space leaves thread and number, which are
        // unique, so a line written twice would lower the count.
        Assert.Equal(threads * perThread, lines.Select(l => l[24..]).Distinct().Count());
    }

    [Fact]
    public void File_sink_never_throws_when_the_file_cannot_be_opened()
    {
        using var dir = new TempFolder();
        var path = dir.File("taken");
        Directory.CreateDirectory(path); // a folder where the file should be
        using var sink = new RollingFileLogSink(path);

        sink.Write("dropped");
        sink.Write("dropped too");
        // Disposed here and again at the end of the using scope, so a second Dispose has to be
        // harmless, as does a write after it.
        sink.Dispose();
        sink.Write("after dispose");
    }

    /// <summary>
    /// Returns the two-digit numbers in file order, so the comparison also checks the order of the
    /// lines.
    /// </summary>
    private static string[] NumbersIn(string file) =>
        File.ReadAllLines(file).Select(l => Regex.Match(l, @"line (\d\d)").Groups[1].Value).ToArray();
}
