/*
 * Starts the game without a window and checks what comes out of composition: options, typed
 * settings, the choice of backend, text metrics without a font table, retry delays, and starts on
 * spoiled service files. Tests of composition alone build their options with Headless and call
 * GameComposition directly, while those that need a service or two games at once go through
 * GameHarness. Requests and screen changes progress as frames run, so a test hands the game frames
 * with RunFrames or RunUntil before it reads such a result. The second class covers the start in
 * which the game exists before its service does.
 */
using Sipwheel.Game.Backend;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Engagement;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Text;
using Sipwheel.Tests.Harness;

namespace Sipwheel.Tests.Startup;

/// <summary>The one composition path: its options, the typed settings it hands on, services found through the engine.</summary>
public class CompositionTests
{
    /// <summary>
    /// Builds options that touch no network, window or log: recording and offline clients stand in
    /// for the real ones, and preferences stay in memory. DataDir comes first in the value list and
    /// the caller's settings follow it, all parsed by GameSettings.FromValues as in a real start.
    /// Screens registers nothing, so games built from this can't open one. Callers vary the result
    /// with a record copy, as the backend tests do.
    /// </summary>
    private static GameCompositionOptions Headless(string dataDir, RecordingPushClient push, bool pushSetUp, params (string Key, string Value)[] settings) => new()
    {
        Settings = GameSettings.FromValues([new("DataDir", dataDir), .. settings.Select(s => new KeyValuePair<string, string?>(s.Key, s.Value))]),
        Backend = BackendChoice.None,
        MemoryPreferences = true,
        Web = new OfflineWebClient(),
        Analytics = new RecordingAnalyticsClient(),
        Push = push,
        PushSetUp = pushSetUp,
        Screens = _ => { },
        LogToConsole = false,
        LogToFile = false,
    };

    [Theory]
    [InlineData(true, "Initialise")]
    [InlineData(false, null)]
    public async Task The_push_set_up_is_an_option_and_reads_the_typed_app_id(bool pushSetUp, string? firstCall)
    {
        // Kept in a variable because the assertions read back what composition did to this client.
        var push = new RecordingPushClient();
        await using var app = GameComposition.Start(Headless(GameHarness.NewDataDir(), push, pushSetUp, ("Deployment:PushAppId", "app-7")));
        app.Headless!.RunFrames(1);

        // With set-up off, no call is recorded and FirstOrDefault gives null, which is the null in
        // the second data row. The app id stays null there too, although the setting is present in
        // both rows.
        Assert.Equal(firstCall, push.Calls.FirstOrDefault());
        Assert.Equal(pushSetUp ? "app-7" : null, push.AppId);
        Assert.Equal(pushSetUp, PushSetup.In(app.Engine) != null);
        Assert.NotNull(EventManager.In(app.Engine));
    }

    [Fact]
    public async Task Settings_come_from_the_running_engine_not_from_the_last_one_configured()
    {
        // Both games must be alive together, with b configured last: settings held in shared
        // static state would then show b's addresses in a.
        await using var a = GameHarness.Against("http://127.0.0.1:7001", settings: new Dictionary<string, string?> { ["Deployment:StorePageUrl"] = "https://a.example/store" });
        await using var b = GameHarness.Against("http://127.0.0.1:7002", settings: new Dictionary<string, string?> { ["Deployment:StorePageUrl"] = "https://b.example/store" });
        Assert.Equal(("http://127.0.0.1:7002", "https://b.example/store"), (b.Backend.Endpoints.BackendBaseUrl, b.State.StorePageUrl));

        // A frame of a after b was composed gives a the chance to pick up the wrong values before
        // it is checked.
        a.Host.RunFrames(1);
        Assert.Equal(("http://127.0.0.1:7001", "https://a.example/store"), (a.Backend.Endpoints.BackendBaseUrl, a.State.StorePageUrl));
        Assert.Equal("https://a.example/store", a.Settings.StorePageUrl);
    }

    [Fact]
    public async Task Without_a_backend_the_exchanges_say_they_are_not_configured()
    {
        await using var app = GameComposition.Start(Headless(GameHarness.NewDataDir(), new RecordingPushClient(), false));
        // Starting without a backend is allowed and leaves Endpoints null. The error comes only
        // when an exchange is asked for, so callers can test IsConfigured first.
        Assert.Null(app.Endpoints);
        Assert.False(app.Engine.Backend().IsConfigured);
        Assert.Throws<InvalidOperationException>(() => app.Engine.Backend().CategoryList("en"));
    }

    [Fact]
    public void The_embedded_backend_is_only_started_asynchronously()
    {
        // The record copy changes just the backend. No service address is among the settings, so
        // FromSettings means the embedded service here, which the synchronous Start refuses.
        var options = Headless(GameHarness.NewDataDir(), new RecordingPushClient(), false) with { Backend = BackendChoice.FromSettings };
        Assert.Throws<InvalidOperationException>(() => GameComposition.Start(options));
    }

    [Fact]
    public async Task The_embedded_backend_needs_a_host_to_start_it()
    {
        var options = Headless(GameHarness.NewDataDir(), new RecordingPushClient(), false) with { Backend = BackendChoice.FromSettings };
        // Even the asynchronous route fails, because these options carry nothing that can host the
        // service; Begin reports it by throwing at once, StartAsync through its task.
        await Assert.ThrowsAsync<InvalidOperationException>(() => GameComposition.StartAsync(options));
        Assert.Throws<InvalidOperationException>(() => GameComposition.Begin(options));
    }

    [Fact]
    public void Settings_from_values_are_checked_and_changed_copies_keep_the_rest()
    {
        // An address with a script scheme is rejected while the values are parsed, so no settings
        // object holding it comes into being.
        Assert.Throws<SettingsException>(() => GameSettings.FromValues([new("DataDir", "/tmp/x"), new("Deployment:SupportSiteUrl", "javascript:alert(1)")]));

        var s = GameSettings.FromValues([new("DataDir", "/tmp/x"), new("Deployment:SupportEmail", "help@example.org"), new("Window", "600x900")]);
        // With returns a new object: the copy has the flat layout plus the earlier mail address,
        // folder and window size, while s still reports the default "grouped" below.
        var flat = s.With([new("Layout:LevelScreen", "flat")]);
        Assert.Equal(("flat", "help@example.org", "/tmp/x", new WindowSize(600, 900)), (flat.LevelScreen, flat.SupportEmail, flat.DataDirectory, flat.Window!.Value));
        Assert.Equal("grouped", s.LevelScreen);
    }

    [Fact]
    public void A_host_without_a_font_table_measures_with_the_fallback_metrics()
    {
        var fonts = new RaylibFonts(FontTable.None);
        // The last argument is the number of decimal places compared, since the widths are
        // floating point.
        Assert.Equal(FixedTextMeasurer.Instance.MeasureWidth(FontFace.Display, 40, "Sipwheel"), fonts.MeasureWidth(FontFace.Display, 40, "Sipwheel"), 3);
        Assert.Equal("", FontTable.None.PathOf(FontFace.Body));
        Assert.True(File.Exists(GameFonts.Table.PathOf(FontFace.DisplayBold)));
    }

    [Theory]
    [InlineData(new[] { false }, 1)]
    [InlineData(new[] { false, false, false }, 4)]
    [InlineData(new[] { false, false, false, false, false, false }, 10)] // capped
    [InlineData(new[] { false, false, true, false }, 1)]                // a success starts over
    public void Retries_wait_the_first_delay_then_double_up_to_the_cap(bool[] outcomes, int lastSeconds)
    {
        // First delay 1 s, cap 10 s. Three failures give 1, 2, 4; six give 1, 2, 4, 8, 10, 10, as
        // 16 is cut to the cap. In the last row the success resets the delay, so the failure after
        // it waits 1 s and not 4.
        var backoff = new RetryBackoff(TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10));
        // Holds the delay of the latest failure; a success leaves it alone, so every data row has
        // to end with a failure.
        var last = TimeSpan.Zero;
        foreach (var ok in outcomes)
            if (ok) backoff.Succeeded();
            else last = backoff.Failed();
        Assert.Equal(TimeSpan.FromSeconds(lastSeconds), last);
    }

    [Fact]
    public async Task A_damaged_service_database_is_moved_aside_and_the_game_starts_with_a_fresh_one()
    {
        var dataDir = GameHarness.NewDataDir();
        var serviceDir = Path.Combine(dataDir, "service");
        Directory.CreateDirectory(serviceDir);
        // A repeating pattern (0, 7, 14, ...) cut to bytes, which is no valid database yet can be
        // compared exactly with the file moved aside.
        var garbage = Enumerable.Range(0, 8192).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(serviceDir, "sipwheel.db"), garbage);

        await using var h = await GameHarness.StartAsync(dataDir);

        // Single fails on zero or several matches, so the damaged file was moved exactly once, and
        // the bytes compared next show it was kept whole.
        var aside = Assert.Single(Directory.GetFiles(serviceDir, "sipwheel.db.damaged-*"));
        Assert.Equal(garbage, File.ReadAllBytes(aside));
        Assert.Contains(h.Log.Lines, l => l.Contains("moved it to " + aside));
        using var http = new HttpClient { BaseAddress = h.Server!.BaseAddress };
        Assert.Equal("ok", await http.GetStringAsync("health"));
        // A healthy answer alone would not prove the new database has content; reaching the roster
        // does exercise it through the game.
        h.Open("Loader");
        h.Host.RunUntil(() => h.Engine.CurrentScreen == ScreenNames.Player, 30, "the loader reaches the roster");
    }
}

/// <summary>The program's start: the embedded service comes up beside the window, the game knowing its address from the start.</summary>
public class StartBesideWindowTests
{
    [Fact]
    public async Task The_game_is_composed_before_the_service_is_up_and_its_first_requests_are_answered()
    {
        var dataDir = GameHarness.NewDataDir();
        await using var h = await GameHarness.StartBesideAsync(dataDir);
        // Composed at once: the address is the reserved one, whether or not the service has started yet.
        var endpoints = h.Engine.Services.Get<BackendEndpoints>();
        // Only the prefix is checked, because the port is picked at run time.
        Assert.StartsWith("http://127.0.0.1:", endpoints.BackendBaseUrl);

        // Sent without waiting for the service, so an early request has to be held or retried
        // until it can be answered.
        var list = h.Backend.CategoryList("en");
        h.Host.RunUntil(() => list.IsDone, 30, "the category list");
        Assert.Equal(Sipwheel.Platform.Web.WebOutcome.Success, list.Outcome);
        // Uri.ToString ends a bare host address with a slash, which the configured address lacks;
        // without the trim the two would differ.
        Assert.Equal(endpoints.BackendBaseUrl, h.Server!.BaseAddress.ToString().TrimEnd('/'));

        h.Open("Loader");
        h.Host.RunUntil(() => h.Engine.CurrentScreen == ScreenNames.Player, 30, "the loader reaches the roster");
        Assert.True(File.Exists(Path.Combine(dataDir, "Categories.json")));
    }

    [Fact]
    public async Task A_service_that_cannot_start_is_logged_and_the_loader_goes_on_with_the_caches()
    {
        var dataDir = GameHarness.NewDataDir();
        // The first start fills the caches. Its block ends before the folder is deleted, so the
        // service has been disposed of and no longer uses its files.
        await using (var first = await GameHarness.StartAsync(dataDir))
        {
            first.Open("Loader");
            first.Host.RunUntil(() => first.Engine.CurrentScreen == ScreenNames.Player, 30, "the first start reaches the roster");
        }
        // A file where the service's folder should be: its start fails.
        Directory.Delete(Path.Combine(dataDir, "service"), recursive: true);
        // A file of that name keeps the service from creating its folder, which makes the start
        // fail on any platform.
        File.WriteAllText(Path.Combine(dataDir, "service"), "not a folder");

        await using var h = await GameHarness.StartBesideAsync(dataDir);
        h.Open("Loader");
        h.Host.RunUntil(() => h.Engine.CurrentScreen == ScreenNames.Player, 30, "the loader reaches the roster from its caches");
        Assert.Contains(h.Log.Lines, l => l.StartsWith("The embedded service could not start:", StringComparison.Ordinal));
        // No server exists, so the categories can only have come from the caches of the first
        // start.
        Assert.Null(h.Server);
        Assert.NotEmpty(h.State.Categories);
    }
}
