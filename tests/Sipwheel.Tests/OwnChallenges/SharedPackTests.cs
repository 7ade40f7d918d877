/*
 * Drives pack export and import through a running game table and the service, then compares the
 * own challenges stored before and after. Run starts the share coroutine inside the game and runs
 * frames until it reports an outcome. The round trip exports from one table and imports into a
 * second one with its own data folder. The refusal tests import bad or too many cards and expect
 * an exact message and an unchanged list.
 */
using System.Text;
using Sipwheel.Game.Content;
using Sipwheel.Game.OwnChallenges;
using Sipwheel.Platform.Controllers;
using Sipwheel.Tests.Game;

namespace Sipwheel.Tests.OwnChallenges;

/// <summary>
/// A group's own challenges leave the machine as one .sipwheel file and come back from it, through the service;
/// a file that is damaged, too big or hostile is refused, named, and changes nothing.
/// </summary>
[Collection(GameServiceCollection.Name)]
public class SharedPackTests(GameService service)
{
    /// <summary>
    /// Adds nothing to Controller; it is there to be attached to the screen and carry the
    /// coroutine.
    /// </summary>
    private sealed class Runner : Controller;

    /// <summary>
    /// The routine gets a callback that stores its outcome here. Nothing moves unless frames run,
    /// so RunUntil drives the game until the callback has fired; a routine that ends without
    /// calling it runs into the limit.
    /// </summary>
    private static ShareOutcome Run(GameTable t, Func<Action<ShareOutcome>, System.Collections.IEnumerator> routine)
    {
        ShareOutcome? outcome = null;
        var runner = new Runner();
        // Attached to an element of the live screen before the routine starts, so that the
        // engine's frames advance it.
        t.H.Engine.ScreenRoot!.Child("ShareRunner").Add(runner);
        runner.StartRoutine(routine(o => outcome = o));
        t.H.Host.RunUntil(() => outcome != null, GameTable.Limit, "the share ends");
        return outcome!;
    }

    [Fact]
    public async Task An_export_imported_on_a_fresh_data_folder_gives_the_same_own_challenges()
    {
        // The samples mix bold markers, an apostrophe, a lone angle bracket, an ampersand, a
        // non-ASCII sign and braces, which are the characters most likely to be changed on the way
        // through JSON and the form fields.
        var written = new[] { "<b>{Player1}</b> sings a song of <b>{Player2}</b>'s choice", "Everyone names a film with {AtoZ}", "Toast to the host, {sips} sips", "Price < 5 € & more {braces}" };
        string file;
        List<(string, int)> before;
        await using (var first = GameTable.Start(service))
        {
            first.AddOwnChallenges(written);
            // The third is switched off: it travels off.
            var third = OwnList.StoredFor(service, first.H)[2];
            var edit = first.H.Backend.EditOwnChallenge(new OwnChallenge { Id = third.Id, Content = third.Content, Enabled = 0 }, Sipwheel.Game.Backend.BackendRequests.Edit, first.H.State.WriterId!);
            // The edit is a request to the service; reading the list before it is done could still
            // show the third card switched on.
            first.H.Host.RunUntil(() => edit.IsDone, GameTable.Limit, "the switch is stored");
            // Read back from the service and not taken from the written array, so the comparison
            // is between two stored lists, whatever the game does to a text on entry.
            before = OwnList.StoredFor(service, first.H).Select(c => (c.Content, c.Enabled)).ToList();

            var exported = Run(first, done => PackShare.Export(first.H.Engine, done));
            Assert.True(exported.Done, exported.Message);
            file = exported.Path!;
            Assert.Equal(Path.Combine(first.H.Files.PersistentDataPath, "exports"), Path.GetDirectoryName(file));
            Assert.EndsWith(".sipwheel", file);
            Assert.Contains(Path.GetFileName(file), exported.Message);
            Assert.EndsWith("exports/\n" + Path.GetFileName(file), exported.Message);
            // Plain text only: the editor's bold tags stay home.
            var text = File.ReadAllText(file);
            // The file has no bold tags, yet the stored lists must match after the import, so any
            // bold in the stored text has to be put back there.
            Assert.DoesNotContain("<b>", text);
            Assert.Contains("\"version\": 1", text);
            Assert.Contains("\"language\": \"English\"", text);
        }

        // The first table is disposed by now, and the exported file in its data folder must still
        // be readable for the import.
        await using var fresh = GameTable.Start(service);
        // Both tables use the same service, so this shows that the new one does not already see
        // the first one's cards; otherwise the comparison below would prove nothing.
        Assert.Empty(OwnList.StoredFor(service, fresh.H));
        var imported = Run(fresh, done => PackShare.Import(fresh.H.Engine, file, done));
        Assert.True(imported.Done, imported.Message);
        Assert.Equal(4, imported.Added);
        Assert.Contains(Path.GetFileName(file), imported.Message);
        // Compares text, switch and order but leaves out the ids, as the imported cards are new
        // entries.
        Assert.Equal(before, OwnList.StoredFor(service, fresh.H).Select(c => (c.Content, c.Enabled)).ToList());

        // The same file again adds nothing twice.
        var again = Run(fresh, done => PackShare.Import(fresh.H.Engine, file, done));
        Assert.Equal(0, again.Added);
        Assert.Equal(before, OwnList.StoredFor(service, fresh.H).Select(c => (c.Content, c.Enabled)).ToList());
    }

    /// <summary>
    /// Serialize escapes quotes and control characters, so a bad card arrives as valid JSON and is
    /// judged by its text. Pack("Hi") gives version 1, language English and one card with text "Hi"
    /// that is on.
    /// </summary>
    private static string Pack(params string[] cards) =>
        "{\"version\":1,\"language\":\"English\",\"cards\":[" + string.Join(",", cards.Select(c => "{\"text\":" + System.Text.Json.JsonSerializer.Serialize(c) + ",\"on\":true}")) + "]}";

    /// <summary>
    /// Rows with two cards put a good one before the bad one: an import that stored cards as it
    /// read them would leave "Fine one" behind and fail the check for an unchanged list. The 301
    /// characters are one over the limit.
    /// </summary>
    public static TheoryData<string, string, string> HostileFiles => new()
    {
        // name of the file, its text ("@big", "@folder" and "@many" are made by the test), the reason shown
        { "notjson.sipwheel", "this is not JSON at all", "it is not a Sipwheel pack, or it is damaged." },
        { "array.sipwheel", "[1,2,3]", "it is not a Sipwheel pack, or it is damaged." },
        { "noversion.sipwheel", "{\"language\":\"English\",\"cards\":[]}", "it is not a Sipwheel pack, or it is damaged." },
        { "future.sipwheel", "{\"version\":2,\"language\":\"English\",\"cards\":[{\"text\":\"Hi\"}]}", "it was made by a newer version of the game." },
        { "huge.sipwheel", "@big", "it is larger than 1 MB." },
        { "long.sipwheel", Pack("Fine one", new string('x', 301)), "a challenge in it is longer than 300 characters." },
        { "markup.sipwheel", Pack("Fine one", "<color=#FF0000>Drink</color> all"), "a challenge in it is empty, or holds tags or unknown words in braces." },
        { "bold.sipwheel", Pack("<b>{Player1}</b> drinks"), "a challenge in it is empty, or holds tags or unknown words in braces." },
        { "script.sipwheel", Pack("< script>alert(1)</script>"), "a challenge in it is empty, or holds tags or unknown words in braces." },
        { "marker.sipwheel", Pack("{Player3} drinks"), "a challenge in it is empty, or holds tags or unknown words in braces." },
        { "control.sipwheel", Pack("Bell\u0007 rings"), "a challenge in it is empty, or holds tags or unknown words in braces." },
        { "blank.sipwheel", Pack("   "), "a challenge in it is empty, or holds tags or unknown words in braces." },
        { "many.sipwheel", "@many", "it holds more than 500 challenges." },
        { "path.sipwheel", "{\"version\":1,\"language\":\"../../etc/passwd\",\"cards\":[{\"text\":\"Hi\"}]}", "it is not a Sipwheel pack, or it is damaged." },
        { "folder.sipwheel", "@folder", "it is not a Sipwheel pack, or it is damaged." },
        { "nested.sipwheel", new string('[', 5000) + new string(']', 5000), "it is not a Sipwheel pack, or it is damaged." },
        { "nulltext.sipwheel", "{\"version\":1,\"language\":\"English\",\"cards\":[{\"text\":null}]}", "it is not a Sipwheel pack, or it is damaged." },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public async Task A_damaged_oversized_or_hostile_file_is_refused_by_name_and_changes_nothing(string name, string text, string reason)
    {
        await using var t = GameTable.Start(service);
        t.AddOwnChallenges("Ours, before");
        // The ids are included here, so deleting the card and storing it again under a new id
        // would also count as a change.
        var before = OwnList.StoredFor(service, t.H).Select(c => (c.Id, c.Content, c.Enabled)).ToList();
        var folder = Directory.CreateTempSubdirectory("sipwheel-share-").FullName;
        var path = Path.Combine(folder, name);
        switch (text)
        {
            case "@big":
                // Trailing spaces leave the JSON valid, so the size is the one thing wrong; the
                // file exceeds MaxBytes by the length of the pack itself.
                File.WriteAllText(path, Pack("Fine") + new string(' ', (int)SharedPack.MaxBytes));
                break;
            case "@many":
                File.WriteAllText(path, Pack(Enumerable.Range(1, 600).Select(i => "Card " + i).ToArray()));
                break;
            case "@folder":
                // A folder with a pack's name: the path exists but cannot be read as a file, and
                // that has to end in a message too, not in an exception.
                Directory.CreateDirectory(path);
                break;
            default:
                File.WriteAllText(path, text, new UTF8Encoding(false));
                break;
        }
        try
        {
            var outcome = Run(t, done => PackShare.Import(t.H.Engine, path, done));

            Assert.False(outcome.Done);
            Assert.Equal(0, outcome.Added);
            // The whole message is compared, so the file name, the reason and the full stop all
            // count.
            Assert.Equal($"{name} was not imported: {reason}", outcome.Message);
            Assert.Equal(before, OwnList.StoredFor(service, t.H).Select(c => (c.Id, c.Content, c.Enabled)).ToList());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_file_that_would_pass_the_writers_cap_is_refused_and_changes_nothing()
    {
        await using var t = GameTable.Start(service);
        var path = Path.Combine(t.H.Files.PersistentDataPath, "full.sipwheel");
        // Exactly MaxCards cards, so the pack is within the limit by itself. The one card stored
        // below makes the total 501, and only that sum is refused.
        File.WriteAllText(path, Pack(Enumerable.Range(1, SharedPack.MaxCards).Select(i => "Card " + i).ToArray()));
        t.AddOwnChallenges("Ours, before");

        var outcome = Run(t, done => PackShare.Import(t.H.Engine, path, done));

        Assert.Equal("full.sipwheel was not imported: with your own challenges there would be more than 500. Delete some first.", outcome.Message);
        // The card from before is still the only one: the pack was not filled up to the limit with
        // 499 of its cards.
        Assert.Single(OwnList.StoredFor(service, t.H));
    }
}
