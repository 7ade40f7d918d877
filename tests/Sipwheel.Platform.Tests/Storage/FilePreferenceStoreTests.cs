/*
 * Checks FilePreferenceStore, which reads a JSON file with a "strings" and an "ints" map, holds
 * changes in memory and writes them on Save through AtomicFile. IsDirty is set by a real change
 * and cleared only when a save succeeds, so a failed save can be repeated. The tests open a second
 * store on the same path to see what actually reached the disk. Content that cannot be read is
 * moved aside, and the store starts empty.
 */
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Platform.Tests.Storage;

public class FilePreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_new_store_and_keep_their_kind()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(new DataFolder(dir.Path));
        store.SetString("name", "Zoë \"Ψ\" \n Дима");
        store.SetInt("count", -42);
        store.SetString("number-as-text", "7");
        store.SetInt("big", int.MaxValue);
        Assert.True(store.IsDirty);
        store.Save();
        Assert.False(store.IsDirty);

        // The first store was built from the folder and this one from a full path; both must lead
        // to the same file.
        var again = new FilePreferenceStore(dir.File(FilePreferenceStore.DefaultFileName));

        Assert.Equal("Zoë \"Ψ\" \n Дима", again.GetString("name"));
        Assert.Equal(-42, again.GetInt("count"));
        Assert.Equal(int.MaxValue, again.GetInt("big"));
        // A lookup of the wrong kind returns the caller's default without converting, although
        // HasKey finds the key whichever kind it holds.
        Assert.Equal(5, again.GetInt("number-as-text", 5));  // a string is not an int
        Assert.Equal("dflt", again.GetString("count", "dflt")); // an int is not a string
        Assert.True(again.HasKey("count"));
        Assert.True(again.HasKey("number-as-text"));
        Assert.False(again.HasKey("missing"));
        Assert.False(again.IsDirty);
    }

    [Fact]
    public void Setting_another_kind_replaces_the_key_and_delete_removes_it()
    {
        using var dir = new TempFolder();
        var store = new FilePreferenceStore(dir.File("p.json"));
        store.SetString("k", "text");
        // A key has one kind at a time: setting the int drops the string, so GetString later
        // returns its empty default.
        store.SetInt("k", 3);
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        store.Save();

        var again = new FilePreferenceStore(dir.File("p.json"));
        Assert.Equal(3, again.GetInt("k"));
        Assert.Equal("", again.GetString("k"));
        Assert.False(again.HasKey("gone"));
    }

    [Fact]
    public void Save_writes_only_when_something_changed()
    {
        using var dir = new TempFolder();
        var path = dir.File("p.json");
        var store = new FilePreferenceStore(path);
        store.Save();
        Assert.False(File.Exists(path)); // nothing to write yet

        store.SetInt("a", 1);
        store.Save();
        // Deleting the file makes a needless write visible: if the clean store saved again, the
        // file would reappear.
        File.Delete(path);
        store.Save();
        Assert.False(File.Exists(path)); // clean: not written again

        store.SetInt("a", 1); // same value: still clean
        Assert.False(store.IsDirty);
        store.DeleteKey("missing");
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_readable_and_the_leftover_is_cleaned()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new FilePreferenceStore(path);
        store.SetString("Language", "French");
        store.Save();

        store.SetString("Language", "German");
        // The name follows the pattern of temporaries for prefs.json, so the next store to open
        // this path should recognise it as a leftover.
        string leftover = dir.File(".prefs.json.99999.deadbeef.tmp");
        AtomicFile.BeforeRename = tmp =>
        {
            File.Copy(tmp, leftover); // what a process killed here would leave behind
            throw new IOException("power lost");
        };
        // Save does not pass the failure on; the caller learns of it from IsDirty, which stays
        // true. AtomicFile removes its own temporary but not the copy made in the hook.
        try { store.Save(); }
        finally { AtomicFile.BeforeRename = null; }

        Assert.True(store.IsDirty);
        Assert.True(File.Exists(leftover));

        // Opening the store both reads the old value and removes the leftover. The first store
        // still holds German in memory.
        var restarted = new FilePreferenceStore(path);
        Assert.Equal("French", restarted.GetString("Language"));
        Assert.False(File.Exists(leftover));
        Assert.Equal(["prefs.json"], Directory.GetFiles(dir.Path).Select(Path.GetFileName));

        store.Save(); // the pending change goes out once writing works again
        Assert.False(store.IsDirty);
        Assert.Equal("German", new FilePreferenceStore(path).GetString("Language"));
    }

    /// <summary>
    /// One bad value makes the whole file unreadable: it is not skipped on its own, nor converted,
    /// as with "5" or 1.5 among the ints. The maps themselves must be objects, so an array is
    /// refused as well.
    /// </summary>
    [Theory]
    [InlineData("{\"strings\":{\"a\":\"b\"")]              // truncated
    [InlineData("\u0000\u0001\u0002 not json")]
    [InlineData("[1,2,3]")]                                // not an object
    [InlineData("{\"strings\":{\"a\":5}}")]                // wrong kind of value
    [InlineData("{\"ints\":{\"a\":\"5\"}}")]
    [InlineData("{\"ints\":{\"a\":4294967296}}")]          // beyond 32 bits
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"strings\":[]}")]
    public void An_unreadable_file_is_moved_aside_logged_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        // The constructor reads the file and logs the problem, so the sink has to exist before the
        // store does.
        using var log = new MemoryLogSink();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);

        var store = new FilePreferenceStore(path);

        Assert.False(store.HasKey("a"));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Contains(path) && l.Contains("unreadable"));

        // After the move the original path is free, and the store must work normally, writing a
        // new file there.
        store.SetInt("a", 1);
        store.Save();
        Assert.Equal(1, new FilePreferenceStore(path).GetInt("a"));
        Assert.Equal(content, File.ReadAllText(aside)); // the moved file is never overwritten
    }

    [Fact]
    public void A_file_without_one_of_the_maps_reads()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // The missing "strings" map counts as empty and the unknown "extra" is ignored; neither
        // makes the file unreadable, so it stays in place.
        File.WriteAllText(path, "{\"ints\":{\"n\":2},\"extra\":true}");

        var store = new FilePreferenceStore(path);

        Assert.Equal(2, store.GetInt("n"));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_read_only_folder_keeps_the_old_file_and_the_change_pending()
    {
        using var dir = new TempFolder();
        using var log = new MemoryLogSink();
        var path = dir.File("prefs.json");
        var store = new FilePreferenceStore(path);
        store.SetInt("TipsLike", 1);
        store.Save();
        store.SetInt("TipsLike", 2);

        using (var ro = new ReadOnlyFolder(dir.Path))
        {
            // Where the folder still accepts writes, the hook supplies the failure, so Save fails
            // on any machine.
            if (!ro.IsEffective) AtomicFile.BeforeRename = _ => throw new UnauthorizedAccessException("read-only folder");
            try { store.Save(); }
            finally { AtomicFile.BeforeRename = null; }

            Assert.True(store.IsDirty);
            // Opening a store must also work while the folder is read-only, and it finds 1, the
            // last value that was saved.
            Assert.Equal(1, new FilePreferenceStore(path).GetInt("TipsLike"));
            Assert.Contains(log.Lines, l => l.Contains("not saved") && l.Contains(path));
        }

        // The folder is writable again and no value was set since, so this save succeeds only
        // because the change to 2 was kept pending.
        store.Save();
        Assert.False(store.IsDirty);
        Assert.Equal(2, new FilePreferenceStore(path).GetInt("TipsLike"));
    }
}
