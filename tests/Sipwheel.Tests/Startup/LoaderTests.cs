/*
 * Runs the loading screen against a real local service, a recording proxy or an unreachable
 * address, and checks what it leaves behind: writer id, cache files, icons, progress, log lines
 * and the screen it ends on. A test usually picks its service, starts a game on a fresh data
 * folder, and calls RunToRoster or RunToFatal to drive frames to one of the two outcomes. Where
 * the proxy is used, Override replaces an answer, Hold delays one and Paths lists what was asked.
 * Tests of caching start a second game on the folder of the first, after that one has been
 * disposed of.
 */
using System.Text.RegularExpressions;
using Sipwheel.Game.Backend;
using Sipwheel.Game.Content;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Loader;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Storage;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Startup;

/// <summary>
/// The two Run helpers are internal and static so that other tests in the assembly can bring a game
/// to the same states.
/// </summary>
public class LoaderTests
{
    private const double StartTimeout = 30;

    internal static void RunToRoster(GameHarness h)
    {
        h.Open(ScreenNames.Loader);
        h.Host.RunUntil(() => h.Engine.CurrentScreen == ScreenNames.Player, StartTimeout, "the roster screen opens");
    }

    /// <summary>
    /// The panel may not exist yet while the screen is loading, so a missing one counts as not
    /// shown instead of failing the wait.
    /// </summary>
    internal static void RunToFatal(GameHarness h)
    {
        h.Open(ScreenNames.Loader);
        h.Host.RunUntil(() => h.Host.FindOrNull("FatalError")?.ActiveInHierarchy == true, StartTimeout, "the fatal error panel shows");
    }

    /// <summary>
    /// Single throws unless exactly one loader is alive. Fetch it again after a Retry, which
    /// replaces the controller.
    /// </summary>
    private static Loader LoaderOf(GameHarness h) => h.Engine.FindControllers<Loader>().Single();

    /// <summary>
    /// Takes names with or without a leading slash.
    /// </summary>
    private static string DataFile(GameHarness h, string name) => h.Files.PersistentDataPath + "/" + name.TrimStart('/');

    /// <summary>
    /// Only the icon address can be redirected. With a proxy there, its list of paths holds icon
    /// traffic and the other exchanges go straight to the service.
    /// </summary>
    private static GameHarness Game(IconService svc, string dataDir, string? iconsUrl = null) =>
        GameHarness.Against(new BackendEndpoints(svc.Url, svc.Url, iconsUrl ?? svc.Url, svc.Url, ""), dataDir);

    /// <summary>
    /// Keeps the order of arrival, which some tests compare exactly.
    /// </summary>
    private static List<string> IconRequests(RecordingProxy p) => p.Paths.Where(x => x.StartsWith("/Tiplark/", StringComparison.Ordinal)).ToList();

    [Fact]
    public async Task First_start_writes_writer_id_caches_and_two_icon_files_per_category_then_opens_the_roster()
    {
        var work = GameHarness.NewDataDir();
        var icons = IconService.ShippedIcons();
        // The last icon is still named by a category but is withheld from the service below, so
        // one category meets a 404 in an otherwise normal start.
        var missing = icons[^1];
        await using var svc = await IconService.StartAsync(work, icons.Take(icons.Count - 1));
        using var proxy = new RecordingProxy(svc.Url);
        await using var h = Game(svc, Path.Combine(work, "game"), proxy.Url);

        RunToRoster(h);

        var id = h.Prefs.GetString(Sipwheel.Game.Screens.Loader.Loader.WriterIdKey);
        // Nineteen digits from 0 to 8; a 9 does not occur in a valid id.
        Assert.Matches(new Regex("^[0-8]{19}$"), id);
        Assert.Equal(id, h.State.WriterId);

        var levels = h.State.Categories;
        Assert.Equal(icons.Count, levels.Count);
        Assert.Equal(levels.Count, JsonHelper.ReadArray<Category>(File.ReadAllText(DataFile(h, "Categories.json"))).Count);
        var cached = JsonHelper.ReadArray<Challenge>(File.ReadAllText(DataFile(h, "Chalenges.json")));
        // A challenge that found no category would make the sum smaller than the cached count, and
        // one filed twice would make it larger.
        Assert.Equal(cached.Count, levels.Sum(c => c.Challenges.Count));
        Assert.All(levels, c => Assert.NotEmpty(c.Challenges));
        Assert.All(levels, c => Assert.All(c.Challenges, ch => Assert.Equal(c.CategoryId, ch.Mode)));
        Assert.All(levels, c => Assert.Equal(Special.GetColorFromString(c.ColorCode), c.Color));

        foreach (var c in levels.Where(c => c.Icon != missing))
        {
            // Compared byte for byte, so the cache holds the file as served and not a re-encoded
            // picture.
            Assert.Equal(File.ReadAllBytes(Path.Combine(svc.IconsDir, c.Icon)), File.ReadAllBytes(DataFile(h, c.Icon)));
            Assert.Equal(File.ReadAllBytes(Path.Combine(svc.IconsDir, "shadow_" + c.Icon)), File.ReadAllBytes(DataFile(h, "shadow_" + c.Icon)));
            Assert.NotNull(c.IconPicture);
            Assert.NotNull(c.InGameIconPicture);
            Assert.Equal((8, 8), (c.IconPicture!.Width, c.IconPicture.Height));
        }
        // The service has no icon for this category: the loader logs it, leaves it without icons, and goes on.
        var bare = levels.Single(c => c.Icon == missing);
        Assert.Null(bare.IconPicture);
        Assert.Null(bare.InGameIconPicture);
        Assert.False(File.Exists(DataFile(h, missing)));
        Assert.False(File.Exists(DataFile(h, "shadow_" + missing)));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Icon " + missing + ":") && l.Contains("404"));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Icon shadow_" + missing + ":"));

        // One plain and one shadow request per category, counting the two that fail: a 404 is not
        // tried again within a start.
        Assert.Equal(2 * icons.Count, IconRequests(proxy).Count);
        // The count sent with the event is the number of sessions so far, as text: "1" here and
        // "2" on the second start.
        Assert.Equal(new[] { "1" }, h.Analytics.Events.Where(e => e.Name == "Scene_Loading_Opened").Select(e => (string)e.Parameters["count"]));
        Assert.Single(h.State.SessionEntries);
        Assert.Contains("LIST RECEIVED", h.Log.Lines);
    }

    [Fact]
    public async Task Second_start_keeps_the_writer_id_and_reads_icons_from_their_files_without_asking()
    {
        var work = GameHarness.NewDataDir();
        var icons = IconService.ShippedIcons();
        var missing = icons[^1];
        await using var svc = await IconService.StartAsync(work, icons.Take(icons.Count - 1));
        var dataDir = Path.Combine(work, "game");
        string firstId;
        await using (var first = Game(svc, dataDir))
        {
            RunToRoster(first);
            firstId = first.Prefs.GetString(Sipwheel.Game.Screens.Loader.Loader.WriterIdKey);
        }
        // A newer picture on the service does not replace a cached one.
        var newer = Png.Solid(16, 16, 1, 2, 3);
        // The new picture is 16 by 16 while the cached one is 8 by 8, so the size checked at the
        // end tells which of them was loaded.
        File.WriteAllBytes(Path.Combine(svc.IconsDir, icons[0]), newer);

        using var proxy = new RecordingProxy(svc.Url);
        await using var h = Game(svc, dataDir, proxy.Url);
        RunToRoster(h);

        Assert.Equal(firstId, h.Prefs.GetString(Sipwheel.Game.Screens.Loader.Loader.WriterIdKey));
        Assert.Equal(firstId, h.State.WriterId);
        // Only the icons that never reached the cache are asked for again.
        Assert.Equal(new[] { "/Tiplark/" + missing, "/Tiplark/shadow_" + missing }, IconRequests(proxy));
        foreach (var icon in icons.Take(icons.Count - 1))
        {
            Assert.Contains("Icon " + icon + " from cache", h.Log.Lines);
            Assert.Contains("Icon shadow_" + icon + " from cache", h.Log.Lines);
        }
        Assert.NotEqual(newer, File.ReadAllBytes(DataFile(h, icons[0])));
        Assert.Equal((8, 8), (h.State.Categories[0].IconPicture!.Width, h.State.Categories[0].IconPicture!.Height));
        // Session entries are stored with the preferences, so the second game sees the first one's
        // entry besides its own.
        Assert.Equal(2, h.State.SessionEntries.Count);
        Assert.Equal("2", h.Analytics.Events.Single(e => e.Name == "Scene_Loading_Opened").Parameters["count"]);
    }

    [Fact]
    public async Task With_the_service_unreachable_both_caches_open_the_roster()
    {
        var dataDir = GameHarness.NewDataDir();
        int count;
        await using (var first = await GameHarness.StartAsync(dataDir))
        {
            RunToRoster(first);
            count = first.State.Categories.Count;
        }
        var categories = File.ReadAllText(Path.Combine(dataDir, "Categories.json"));
        var firstIcon = JsonHelper.ReadArray<Category>(categories)[0].Icon;
        // Removes the plain icon of the first category but leaves its shadow, so the two files are
        // seen to be loaded independently.
        File.Delete(Path.Combine(dataDir, firstIcon));

        await using var h = GameHarness.Against(GameHarness.UnreachableUrl(), dataDir);
        RunToRoster(h);

        Assert.Equal(count, h.State.Categories.Count);
        Assert.All(h.State.Categories, c => Assert.NotEmpty(c.Challenges));
        // Icons come from their files; the one whose file is gone stays without a picture.
        Assert.Null(h.State.Categories[0].IconPicture);
        Assert.NotNull(h.State.Categories[0].InGameIconPicture);
        Assert.All(h.State.Categories.Skip(1), c => Assert.NotNull(c.IconPicture));
        Assert.Contains("Icon " + h.State.Categories[1].Icon + " from cache", h.Log.Lines);
        // The failed exchange must leave the cache file exactly as it was.
        Assert.Equal(categories, File.ReadAllText(Path.Combine(dataDir, "Categories.json")));
        Assert.Null(h.State.UserInfo);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Error:"));
    }

    [Theory]
    [InlineData("prefs.json")]
    [InlineData("Identity.json")]
    public async Task A_damaged_file_of_the_two_that_hold_the_writer_id_does_not_draw_a_new_one(string damaged)
    {
        var dataDir = GameHarness.NewDataDir();
        string id;
        await using (var first = GameHarness.Against(GameHarness.UnreachableUrl(), dataDir))
        {
            // The writer id is set even on a start that ends in the fatal panel, so no service is
            // needed here.
            RunToFatal(first);
            id = first.State.WriterId!;
            first.Prefs.Save();
        }
        Assert.Matches(new Regex("^[0-8]{19}$"), id);
        // Cut-off JSON that still shows the key, so the file looks partly right but can't be
        // parsed.
        File.WriteAllText(Path.Combine(dataDir, damaged), "{\"strings\":{\"tiplarkwriterid\":");

        await using var h = GameHarness.Against(GameHarness.UnreachableUrl(), dataDir);
        RunToFatal(h);
        // Saving makes the repaired value reach the disk before both stores are compared with the
        // first id.
        h.Prefs.Save();

        Assert.Equal(id, h.State.WriterId);
        Assert.Equal(id, h.Prefs.GetString(Sipwheel.Game.Screens.Loader.Loader.WriterIdKey));
        Assert.Equal(id, IdentityFile.Read(new DataFolder(dataDir), Sipwheel.Game.Screens.Loader.Loader.WriterIdKey));
        // The id must not appear in the log, not even when a file is being restored.
        Assert.DoesNotContain(h.Log.Lines, l => l.Contains(id));
    }

    [Fact]
    public async Task Without_network_or_caches_the_fatal_panel_shows_and_Retry_records_one_more_session()
    {
        await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
        RunToFatal(h);

        var ctl = LoaderOf(h);
        Assert.True(ctl.LoadFailed);
        // The bar stays at 0.4, the value reached before the categories are worked through.
        Assert.Equal(0.4f, ctl.Progress.FillAmount, 3);
        Assert.False(h.Host.Find("Main").ActiveSelf);
        Assert.Equal("Try again", h.Host.TextOf("FatalError/Card/RetryButton/Text"));
        Assert.Equal("Continue anyway", h.Host.TextOf("FatalError/Card/ContinueButton/Text"));
        Assert.Equal(ScreenNames.Loader, h.Engine.CurrentScreen);
        Assert.False(File.Exists(Path.Combine(h.DataDir, "Categories.json")));
        Assert.Single(h.State.SessionEntries);

        h.Host.Tap("FatalError/Card/ContactButton");
        Assert.StartsWith("https://sipwheel.example/support/new_ticket/", Assert.Single(h.Outside.OpenedUrls));

        h.Host.Tap("FatalError/Card/RetryButton");
        // Retry opens the screen anew: there is a different controller, the panel is hidden at
        // first, and a second session is recorded. Continue does none of this.
        Assert.NotSame(ctl, LoaderOf(h));
        Assert.False(h.Host.Find("FatalError").ActiveSelf);
        h.Host.RunUntil(() => h.Host.Find("FatalError").ActiveInHierarchy, StartTimeout, "fatal again after Retry");
        Assert.Equal(2, h.State.SessionEntries.Count);
        // The stored list is read as well, since the one in memory could grow without being saved.
        Assert.Equal(2, JsonHelper.ReadStoredArray<string>(h.Prefs.GetString(GameState.SessionListKey)).Count);
    }

    [Fact]
    public async Task Continue_anyway_reports_LoadingErrored_and_loads_again_on_the_same_screen()
    {
        var work = GameHarness.NewDataDir();
        await using var svc = await IconService.StartAsync(work, []);
        using var proxy = new RecordingProxy(svc.Url);
        // Only the category list fails; the content exchange still reaches the service.
        proxy.Override["/api/tl/load/category/"] = (500, "down");
        await using var h = GameHarness.Against(proxy.Url, Path.Combine(work, "game"));
        RunToFatal(h);
        var ctl = LoaderOf(h);

        // Still failing: the panel stays and nothing else changes on screen.
        h.Host.Tap("FatalError/Card/ContinueButton");
        var errored = Assert.Single(h.Analytics.Events, e => e.Name == "LoadingErrored");
        Assert.Empty(errored.Parameters);
        // The failed start asked once, so a count of two means that Continue has asked again.
        h.Host.RunUntil(() => proxy.Paths.Count(p => p.StartsWith("/api/tl/load/category/")) == 2, StartTimeout, "the list is asked again");
        // The controller fetched before the tap is still the one to watch, because Continue reuses
        // it.
        h.Host.RunUntil(() => ctl.LoadFailed, StartTimeout);
        Assert.True(h.Host.Find("FatalError").ActiveSelf);

        // Back up: the same controller goes on to the roster.
        proxy.Override.Clear();
        h.Host.Tap("FatalError/Card/ContinueButton");
        h.Host.RunUntil(() => h.Engine.CurrentScreen == ScreenNames.Player, StartTimeout);
        // Two taps give two events but still one session, in contrast to Retry.
        Assert.Equal(2, h.Analytics.Events.Count(e => e.Name == "LoadingErrored"));
        Assert.Single(h.State.SessionEntries);
        Assert.NotEmpty(h.State.Categories);
    }

    [Fact]
    public async Task Continue_tapped_while_the_last_try_still_waits_starts_again_and_opens_the_roster_once()
    {
        var work = GameHarness.NewDataDir();
        await using var svc = await IconService.StartAsync(work, []);
        using var proxy = new RecordingProxy(svc.Url);
        proxy.Override["/api/tl/load/category/"] = (500, "down");
        await using var h = GameHarness.Against(proxy.Url, Path.Combine(work, "game"));
        RunToFatal(h);

        // A try whose content answer is slow, and a second tap before it comes, once the service is back; the
        // first try's answer then comes before the second try's list.
        var slowContent = new TaskCompletionSource();
        var slowList = new TaskCompletionSource();
        // Hold keeps the answer back until its task completes, which lets the test decide the
        // order in which answers arrive.
        proxy.Hold["/2020/Tiplark/content_loader.php"] = slowContent.Task;
        h.Host.Tap("FatalError/Card/ContinueButton");
        // The start that failed had already asked for the content once, so the second request
        // belongs to the first tap.
        h.Host.RunUntil(() => proxy.Paths.Count(p => p.StartsWith("/2020/Tiplark/content_loader.php")) >= 2, StartTimeout, "the content is asked again");
        // Cleared only now: the first try has been given the failing list, and the second try will
        // get a good one.
        proxy.Override.Clear();
        proxy.Hold["/api/tl/load/category/"] = slowList.Task;
        h.Host.Tap("FatalError/Card/ContinueButton");
        // One request from the start and one for each tap. Waiting for the third makes sure the
        // second try is under way before the first one's answer is let through.
        h.Host.RunUntil(() => proxy.Paths.Count(p => p.StartsWith("/api/tl/load/category/")) == 3, StartTimeout, "the list is asked a third time");
        slowContent.SetResult();
        // Two seconds of the wall clock for the first try's answer to come through and be acted on.
        var until = DateTime.UtcNow.AddSeconds(2);
        while (DateTime.UtcNow < until && h.Engine.CurrentScreen != ScreenNames.Player) h.Host.RunFrames(1);
        // The second try's list is released last, so an outdated first try has had its chance to
        // act on its own.
        slowList.SetResult();

        h.Host.RunUntil(() => h.Engine.CurrentScreen == ScreenNames.Player, StartTimeout);
        // Extra time for a second opening of the roster to show up in the log, where exactly one
        // is allowed.
        h.Host.RunSeconds(3);
        Assert.Equal(1, h.Log.Lines.Count(l => l == "Screen Player loaded"));
        Assert.NotEmpty(h.State.Categories);
    }

    /// <summary>
    /// Answers sent with status 200 that are no list of records: not JSON, an object, null, arrays
    /// holding null or numbers, and an empty body.
    /// </summary>
    public static TheoryData<string> NotAnArray => new() { "<html>Internal error</html>", "{}", "null", "[null]", "[1, 2]", "" };

    [Theory]
    [MemberData(nameof(NotAnArray))]
    public async Task An_answer_that_is_not_a_JSON_array_keeps_the_last_good_cache(string body)
    {
        var work = GameHarness.NewDataDir();
        await using var svc = await IconService.StartAsync(work, []);
        var dataDir = Path.Combine(work, "game");
        // A good start first, so that there are caches to protect.
        await using (var first = Game(svc, dataDir)) RunToRoster(first);
        var categories = File.ReadAllText(Path.Combine(dataDir, "Categories.json"));
        var content = File.ReadAllText(Path.Combine(dataDir, "Chalenges.json"));

        using var proxy = new RecordingProxy(svc.Url);
        proxy.Override["/api/tl/load/category/"] = (200, body);
        proxy.Override["/2020/Tiplark/content_loader.php"] = (200, body);
        await using var h = GameHarness.Against(proxy.Url, dataDir);
        RunToRoster(h);

        // Equal text shows that the bad answer was turned down before anything was written.
        Assert.Equal(categories, File.ReadAllText(Path.Combine(dataDir, "Categories.json")));
        Assert.Equal(content, File.ReadAllText(Path.Combine(dataDir, "Chalenges.json")));
        Assert.Equal(JsonHelper.ReadArray<Category>(categories).Count, h.State.Categories.Count);
        Assert.All(h.State.Categories, c => Assert.NotEmpty(c.Challenges));
        Assert.Contains(h.Log.Lines, l => l.StartsWith("/Categories.json: the answer is not a list of records"));
        Assert.Contains("/Chalenges.json: read from the cache", h.Log.Lines);
    }

    [Fact]
    public async Task An_answer_that_is_not_a_JSON_array_without_a_cache_is_fatal_and_writes_no_cache()
    {
        var work = GameHarness.NewDataDir();
        await using var svc = await IconService.StartAsync(work, []);
        using var proxy = new RecordingProxy(svc.Url);
        // The status is still 200, so only the body can reveal the failure.
        proxy.Override["/2020/Tiplark/content_loader.php"] = (200, "Fatal error: database gone");
        await using var h = GameHarness.Against(proxy.Url, Path.Combine(work, "game"));
        RunToFatal(h);

        // Both exchanges were made; the good one is cached, the bad one is not.
        Assert.True(File.Exists(Path.Combine(h.DataDir, "Categories.json")));
        Assert.False(File.Exists(Path.Combine(h.DataDir, "Chalenges.json")));
        Assert.Equal(0.4f, LoaderOf(h).Progress.FillAmount, 3);
    }

    [Fact]
    public async Task Odd_categories_icon_names_that_are_not_plain_file_names_are_skipped_and_colours_fall_back()
    {
        var work = GameHarness.NewDataDir();
        await using var svc = await IconService.StartAsync(work, ["ok.png"]);
        using var proxy = new RecordingProxy(svc.Url);
        // Three odd records: a path leading out of the folder, a colour that can't be parsed, and
        // an empty icon name with a category id that no challenge uses.
        proxy.Override["/api/tl/load/category/"] = (200,
            """[{"id":1,"categoryId":0,"icon":"../escape.png","colorcode":"FF8800"},{"id":2,"categoryId":1,"icon":"ok.png","colorcode":"nope"},{"id":3,"categoryId":99,"icon":"","colorcode":"00FF0080"}]""");
        await using var h = GameHarness.Against(proxy.Url, Path.Combine(work, "game"));
        RunToRoster(h);

        // Neither the path nor the empty name leads to a request; the one plain name gives its
        // usual pair.
        Assert.Equal(new[] { "/Tiplark/ok.png", "/Tiplark/shadow_ok.png" }, IconRequests(proxy));
        Assert.Contains(h.Log.Lines, l => l.Contains("\"../escape.png\"") && l.EndsWith("not a plain file name; skipped"));
        Assert.False(File.Exists(Path.Combine(work, "escape.png")));
        // With the prefix added, the path would become "shadow_../escape.png", a file in a folder
        // called "shadow_..", so that place is checked too.
        Assert.False(File.Exists(Path.Combine(work, "game", "shadow_..", "escape.png")));
        var levels = h.State.Categories;
        Assert.Null(levels[0].IconPicture);
        Assert.NotNull(levels[1].IconPicture);
        Assert.Equal(Special.GetColorFromString("FF8800"), levels[0].Color);
        Assert.Equal(Theme.Plum, levels[1].Color);
        // The fourth pair of hex digits is the alpha: 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, levels[2].Color.A, 3);
        // A challenge whose category is not in the list is in no category.
        Assert.Empty(levels[2].Challenges);
    }

    [Fact]
    public async Task With_an_empty_category_list_the_bar_goes_from_04_to_1_and_the_roster_opens()
    {
        var work = GameHarness.NewDataDir();
        await using var svc = await IconService.StartAsync(work, []);
        using var proxy = new RecordingProxy(svc.Url);
        proxy.Override["/api/tl/load/category/"] = (200, "[]");
        await using var h = GameHarness.Against(proxy.Url, Path.Combine(work, "game"));
        h.Open(ScreenNames.Loader);
        var ctl = LoaderOf(h);
        var seen = new List<float>();
        h.Host.RunUntil(() =>
        {
            // Notes a value only when it differs from the last one, and only while the loader is
            // the current screen, so the list reads as the steps of the bar.
            if (h.Engine.CurrentScreen == ScreenNames.Loader && (seen.Count == 0 || seen[^1] != ctl.Progress.FillAmount)) seen.Add(ctl.Progress.FillAmount);
            return h.Engine.CurrentScreen == ScreenNames.Player;
        }, StartTimeout);

        Assert.Empty(h.State.Categories);
        // 0.4 and 1 are set in the same frame: there is no category step between them.
        Assert.Equal(new[] { 0f, 0.2f, 1f }, seen);
    }

    /// <summary>
    /// Replays the given numbers in order, starting over at the end, and ignores the range asked
    /// for, so the values must be valid sentence numbers. The float overload returns the minimum
    /// and does not use up a number.
    /// </summary>
    private sealed class Sequence(params int[] values) : IRandomSource
    {
        private int _i;
        public int Range(int minInclusive, int maxExclusive) => values[_i++ % values.Length];
        public float Range(float minInclusive, float maxInclusive) => minInclusive;
    }

    [Fact]
    public async Task The_loading_sentence_changes_every_two_seconds_also_under_the_fatal_panel()
    {
        {
            await using var h = GameHarness.Against(GameHarness.UnreachableUrl());
            // Set before the screen opens, because the first sentence is drawn then. The numbers
            // become two-digit terms: 3 gives "Loading/Sentences/03".
            h.State.Random = new Sequence(3, 5, 7, 0, 1);
            h.Open(ScreenNames.Loader);
            h.Host.RunFrames(1);
            var label = LoaderOf(h).LoadingSentence;
            Assert.Equal("Loading/Sentences/03", label.Term);
            Assert.Equal(h.Localization.GetTranslation("Loading/Sentences/03"), h.Host.TextOf("Sentence"));

            // 0.4 s in, the start-up itself draws the next one; from then on one every two seconds.
            h.Host.RunUntil(() => label.Term == "Loading/Sentences/05", 2);
            // Start of the measurement: the change to sentence 05, drawn by the start-up.
            var t = h.Engine.Time.UnscaledTime;
            // The limit of 1.5 s is below the two-second interval, so the panel is up before the
            // next change and the later ones happen under it.
            h.Host.RunUntil(() => h.Host.Find("FatalError").ActiveInHierarchy, 1.5);
            h.Host.RunUntil(() => label.Term == "Loading/Sentences/07", 3);
            // The upper bound leaves 0.05 s, since a change can only be seen on a frame.
            Assert.InRange(h.Engine.Time.UnscaledTime - t, 2.0, 2.05);
            h.Host.RunUntil(() => label.Term == "Loading/Sentences/00", 3);
            // Measured from the same start as before, so intervals that each ran a little long
            // would add up and show.
            Assert.InRange(h.Engine.Time.UnscaledTime - t, 4.0, 4.05);
            Assert.True(h.Host.Find("FatalError").ActiveInHierarchy);
            Assert.True(h.Host.Find("Sentence").ActiveInHierarchy);
        }
    }

    [Fact]
    public async Task The_geolocation_answer_fills_user_info_and_the_debug_lines()
    {
        await using var h = await GameHarness.StartAsync();
        RunToRoster(h);
        // The geolocation answer can come after the roster has opened, so the test waits for a
        // fourth debug line. The first three are fixed and are compared below.
        h.Host.RunUntil(() => h.State.Debugs.Count >= 4, 10);

        Assert.Equal(new[] { "Get User Info", "Calling", "Return" }, h.State.Debugs.Take(3));
        Assert.NotNull(h.State.UserInfo);
        Assert.Equal("success", h.State.UserInfo!.Status);
        Assert.Contains(h.Log.Lines, l => l.StartsWith("Result:{"));
    }

    [Fact]
    public async Task The_bar_shown_eases_after_the_value_the_loader_sets()
    {
        await using var h = await GameHarness.StartAsync();
        h.Open(ScreenNames.Loader);
        var ctl = LoaderOf(h);
        // Progress holds the value the loader sets in steps; ProgressShown is the bar the player
        // sees, which moves towards it over several frames.
        h.Host.RunUntil(() => ctl.Progress.FillAmount >= 0.4f, StartTimeout);
        var shown = ctl.ProgressShown;
        // Read in the frame where the target reached 0.4 or more, when the shown bar must still
        // lag behind.
        Assert.True(shown.FillAmount < ctl.Progress.FillAmount);
        var before = shown.FillAmount;
        h.Host.RunFrames(3);
        Assert.True(shown.FillAmount > before);
        Assert.Same(ctl.Progress, h.Host.Find("Main/Bar/Target").Get<Image>());
    }
}
