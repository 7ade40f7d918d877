/*
 * Moves the group's own challenges between the backend and shared pack files. Export and Import
 * are routines: each yields its web requests to the controller that runs it and reports through
 * the done callback once, just before it ends, whether it succeeded or not. PackFileDoor queues
 * them, shows the outcome's message and reloads open lists when Added is above zero. Both read the
 * stored list first through TryList, Export to write it out and Import to skip duplicates and
 * check the room left. An import that stops midway keeps the cards already stored.
 */
using System.Collections;
using System.Globalization;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Routines;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Game.OwnChallenges;

/// <summary>How an export or an import ended: the line to show, and what it did.</summary>
public sealed record ShareOutcome(bool Done, string Message, int Added = 0, string? Path = null);

/// <summary>
/// Export and import of the group's own challenges through the same service exchanges as the list and its editor:
/// an export reads the list and writes one <c>.sipwheel</c> file into the data folder's <c>exports</c>; an import
/// checks the whole file, then the room left under the writer's cap, and only then adds its cards. Either runs as
/// a routine of whichever controller starts it (<see cref="Export"/>, <see cref="Import"/>).
/// </summary>
public static class PackShare
{
    public const string ExportedTerm = "Own/Share/Exported", ImportedTerm = "Own/Share/Imported", NothingToExportTerm = "Own/Share/NothingToExport";
    public const string RefusedTerm = "Own/Share/Refused", ExportFailedTerm = "Own/Share/ExportFailed", NoFileTerm = "Own/Share/NoFile";
    /// <summary>
    /// Replaced literally and by exact case in the translated lines, so a translation has to spell
    /// them just like this for its value to appear.
    /// </summary>
    public const string FileMarker = "{file}", CountMarker = "{count}", ReasonMarker = "{reason}", FolderMarker = "{folder}";
    /// <summary>A write refused as too quick by the service is tried again after a pause, this many times at most.</summary>
    public const int Retries = 5;

    /// <summary>
    /// The enum member's name is the end of the translation key: Full gives "Own/Share/Why/Full".
    /// Renaming a member therefore needs its translations renamed too.
    /// </summary>
    public static string ReasonTerm(PackRefusal refusal) => "Own/Share/Why/" + refusal;

    public static IEnumerator Export(Engine engine, Action<ShareOutcome> done)
    {
        var loc = engine.Services.Localization;
        var request = engine.Backend().OwnChallengesForList(engine.GameState().WriterId ?? "");
        yield return request;
        if (!TryList(request, out var challenges))
        {
            done(new ShareOutcome(false, loc.GetTranslation(ExportFailedTerm)));
            yield break;
        }
        if (challenges.Count == 0)
        {
            done(new ShareOutcome(false, loc.GetTranslation(NothingToExportTerm)));
            yield break;
        }
        var folder = Path.Combine(engine.Services.Files.PersistentDataPath, SharedPack.ExportFolder);
        string path;
        try
        {
            Directory.CreateDirectory(folder);
            path = SharedPack.ExportPath(folder, engine.GameState().Now());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("The export folder cannot be made: " + e.Message);
            done(new ShareOutcome(false, loc.GetTranslation(ExportFailedTerm)));
            yield break;
        }
        // A false result means no file to announce, so it ends with the same message as a folder
        // that cannot be made.
        if (!AtomicFile.WriteAllText(path, SharedPack.Write(loc.CurrentLanguage, challenges)))
        {
            done(new ShareOutcome(false, loc.GetTranslation(ExportFailedTerm)));
            yield break;
        }
        Log.Write($"Exported {challenges.Count} own challenges");
        // The folder marker receives the path of the file itself. It is filled last, so a path
        // that happens to contain "{count}" is shown unchanged.
        done(new ShareOutcome(true, loc.GetTranslation(ExportedTerm).Replace(CountMarker, challenges.Count.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal)
            .Replace(FolderMarker, SharedPack.DisplayPath(path), StringComparison.Ordinal), challenges.Count, path));
    }

    public static IEnumerator Import(Engine engine, string path, Action<ShareOutcome> done)
    {
        var loc = engine.Services.Localization;
        var name = SharedPack.DisplayName(path);
        // Only logs and builds the outcome; the caller still has to hand it to done and end the
        // routine.
        ShareOutcome Refused(PackRefusal why)
        {
            Log.Write($"A shared pack was refused: {why}");
            return new ShareOutcome(false, loc.GetTranslation(RefusedTerm).Replace(FileMarker, name, StringComparison.Ordinal)
                .Replace(ReasonMarker, loc.GetTranslation(ReasonTerm(why)), StringComparison.Ordinal));
        }

        // The file is checked before anything is sent, so a refused one costs no request.
        var refusal = SharedPack.Read(path, out var cards);
        if (refusal != PackRefusal.None)
        {
            done(Refused(refusal));
            yield break;
        }
        var writer = engine.GameState().WriterId ?? "";
        var backend = engine.Backend();
        var list = backend.OwnChallengesForList(writer);
        yield return list;
        if (!TryList(list, out var existing))
        {
            done(Refused(PackRefusal.NoConnection));
            yield break;
        }
        // A card the group has already is not added twice.
        var have = existing.Select(c => c.Content).ToHashSet(StringComparer.Ordinal);
        // Add returns false for a text already in the set, which drops cards the group has and
        // repeats within the file: with A stored, a file of A, B, B leaves one B. The filter
        // changes the set as it runs, so ToList must run it exactly once; a second pass would find
        // nothing new.
        var fresh = cards.Where(c => have.Add(c.Stored)).ToList();
        // Counts only the new cards, and reaching the cap exactly is allowed. Checking before the
        // first write means a pack that does not fit adds nothing.
        if (existing.Count + fresh.Count > SharedPack.MaxCards)
        {
            done(Refused(PackRefusal.Full));
            yield break;
        }

        var added = 0;
        foreach (var (stored, on) in fresh)
        {
            WebRequest add;
            // Starts again for each card. It rises only on a 429 answer, so with 5 retries a card
            // is sent at most six times, with five pauses between.
            var tries = 0;
            while (true)
            {
                add = backend.AddOwnChallenge(stored, writer, loc.CurrentLanguage);
                yield return add;
                // Too many writes at once: the service takes one a second after a burst.
                if (add.StatusCode != 429 || ++tries > Retries) break;
                yield return Wait.RealSeconds(1.1);
            }
            // An answer that is not a number counts as a failure too, since the id is needed to
            // switch the card off below.
            if (add.Failed || !int.TryParse(add.Text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                Log.Write($"A shared pack's card was not stored ({add.Error}); {added} of {fresh.Count} were");
                // Stored cards are not taken back: failing on the fourth of ten reports Done with
                // 3 added. Importing the same file again skips those three as duplicates.
                done(new ShareOutcome(added > 0, loc.GetTranslation(ImportedTerm).Replace(FileMarker, name, StringComparison.Ordinal)
                    .Replace(CountMarker, added.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal) + " " + loc.GetTranslation(OwnChallengeOverlay.NotSavedTerm), added));
                yield break;
            }
            added++;
            // The add request carries no on/off state, so a card that is off in the file needs
            // this second exchange with its new id.
            if (!on) yield return backend.EditOwnChallenge(new OwnChallenge { Id = id, Content = stored, Enabled = 0 }, BackendRequests.Edit, writer);
        }
        Log.Write($"Imported {added} own challenges from a shared pack");
        // Also reached with zero added when the group already has every card; that still counts as
        // done.
        done(new ShareOutcome(true, loc.GetTranslation(ImportedTerm).Replace(FileMarker, name, StringComparison.Ordinal)
            .Replace(CountMarker, added.ToString(CultureInfo.CurrentCulture), StringComparison.Ordinal), added));
    }

    /// <summary>
    /// False means the list could not be read, while true with an empty list means nothing is
    /// stored. Export shows different messages for the two, and Import must not take a failed read
    /// for an empty list, or it would add duplicates. Null items are dropped so callers can read
    /// Content freely.
    /// </summary>
    private static bool TryList(WebRequest request, out List<OwnChallenge> challenges)
    {
        challenges = new List<OwnChallenge>();
        if (request.Failed)
        {
            Log.Write(request.Error);
            return false;
        }
        try
        {
            challenges = JsonHelper.ReadArray<OwnChallenge>(request.Text).Where(c => c != null).ToList();
            return true;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Write("The own challenge list answer is not a list of own challenges: " + e.Message);
            return false;
        }
    }
}
