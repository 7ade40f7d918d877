/*
 * Checks AtomicFile, which writes a temporary file next to the target and then renames it over the
 * target, so a failed write leaves the old content whole. A failure is reported as false with a
 * log line, not as an exception. BeforeRename is a static hook called between the two steps; a
 * test that sets it must clear it in a finally block, or later writes would run it too. MoveAside
 * and CleanTemporaries deal with what unreadable files and killed processes leave behind.
 */
using System.Text;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Platform.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Write_replaces_the_whole_file_and_leaves_no_temporary()
    {
        using var dir = new TempFolder();
        var path = dir.File("data.json");
        // The old content is far longer than the new, so an overwrite in place without truncation
        // would leave a tail of "x".
        File.WriteAllText(path, new string('x', 10_000));

        Assert.True(AtomicFile.WriteAllText(path, "short ünïcödé"));

        Assert.Equal("short ünïcödé", File.ReadAllText(path, Encoding.UTF8));
        Assert.Equal(Encoding.UTF8.GetBytes("short ünïcödé"), File.ReadAllBytes(path)); // no BOM
        Assert.Equal(["data.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Write_creates_a_missing_folder()
    {
        using var dir = new TempFolder();
        // Two folder levels are missing, so the write has to create the whole chain.
        var path = Path.Combine(dir.Path, "a", "b", "c.bin");

        Assert.True(AtomicFile.WriteAllBytes(path, new byte[] { 1, 2, 3 }));

        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
    }

    [Fact]
    public void Failure_before_the_rename_keeps_the_old_file_and_removes_the_temporary()
    {
        using var dir = new TempFolder();
        using var log = new MemoryLogSink();
        var path = dir.File("data.json");
        File.WriteAllText(path, "old");
        string? seenTemp = null;
        // The hook receives the path of the temporary file, and its exception takes the place of a
        // crash just before the target would change.
        AtomicFile.BeforeRename = tmp =>
        {
            seenTemp = tmp;
            Assert.Equal("new", File.ReadAllText(tmp)); // the temporary is complete before the rename
            throw new IOException("simulated crash");
        };
        try
        {
            Assert.False(AtomicFile.WriteAllText(path, "new"));
        }
        finally { AtomicFile.BeforeRename = null; }

        Assert.Equal("old", File.ReadAllText(path));
        Assert.NotNull(seenTemp);
        Assert.Equal(dir.Path, Path.GetDirectoryName(seenTemp)); // same folder, so the rename is atomic
        // The path captured by the hook lets the test check that this very temporary was removed.
        Assert.False(File.Exists(seenTemp));
        Assert.Contains(log.Lines, l => l.Contains("simulated crash") && l.Contains(path));
    }

    [Fact]
    public void Write_into_a_read_only_folder_fails_and_keeps_the_old_file()
    {
        using var dir = new TempFolder();
        var path = dir.File("data.json");
        File.WriteAllText(path, "old");
        using (var ro = new ReadOnlyFolder(dir.Path))
        {
            // When the folder restriction has no effect, the hook throws the matching exception,
            // so the write fails either way and the checks below still apply.
            if (!ro.IsEffective) AtomicFile.BeforeRename = _ => throw new UnauthorizedAccessException("read-only folder");
            try
            {
                Assert.False(AtomicFile.WriteAllText(path, "new"));
            }
            finally { AtomicFile.BeforeRename = null; }
        }
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["data.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void MoveAside_keeps_the_content_under_a_corrupt_name()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "garbage{");

        var moved = AtomicFile.MoveAside(path);

        Assert.NotNull(moved);
        Assert.False(File.Exists(path));
        // The returned path is the old one plus ".corrupt-" and a suffix, so the file stays in its
        // folder and is easy to find.
        Assert.StartsWith(path + ".corrupt-", moved);
        Assert.Equal("garbage{", File.ReadAllText(moved!));
    }

    [Fact]
    public void MoveAside_of_a_missing_file_returns_null()
    {
        using var dir = new TempFolder();
        Assert.Null(AtomicFile.MoveAside(dir.File("none.json")));
    }

    [Fact]
    public void CleanTemporaries_removes_only_the_named_file_s_leftovers()
    {
        using var dir = new TempFolder();
        // A temporary is named with a dot, the target's name, two further parts and ".tmp". Only
        // those for prefs.json may go, since another file's temporary may belong to a write in
        // progress.
        File.WriteAllText(dir.File(".prefs.json.123.abcd1234.tmp"), "left over");
        File.WriteAllText(dir.File(".other.json.123.abcd1234.tmp"), "someone else's");
        File.WriteAllText(dir.File("prefs.json"), "{}");

        AtomicFile.CleanTemporaries(dir.Path, "prefs.json");

        Assert.Equal([".other.json.123.abcd1234.tmp", "prefs.json"],
            Directory.GetFiles(dir.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
