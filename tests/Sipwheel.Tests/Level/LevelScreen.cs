/*
 * Runs the category screen inside a headless app and gives tests short ways to tap packs and read
 * what is shown. The constructor starts the app with in-memory preferences, recording clients and
 * a temporary data folder. A test then fills State.Categories and Prefs, calls Open to load the
 * screen, and only afterwards uses Tap, TickedIds or PlayShown, which look elements up in the
 * loaded screen. Dispose stops the app and removes the folder.
 */
using System.Globalization;
using System.Numerics;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Content;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Packs;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;

namespace Sipwheel.Tests.Level;

public enum Form { Grouped, Flat }

/// <summary>
/// The category screen headless with the real localisation tables and recorded analytics and push. Only
/// "Level" and a stand-in "Player" are registered, so a missing "Game" stays missing whatever else lands.
/// </summary>
public sealed class LevelScreen : IDisposable
{
    public const string ListPath = "Safe/Scroll View/Viewport/Content";

    /// <summary>
    /// Prefs, Analytics and Push come from property initialisers, which run before this body, so
    /// the instances handed to the app are the same ones a test inspects later.
    /// </summary>
    public LevelScreen(Form form = Form.Grouped, bool withGameScreen = false)
    {
        Form = form;
        var scope = new LogScope();
        Log = new MemoryLogSink(scope: scope);
        // Entered before the app starts, so start-up already runs inside the scope that the log
        // sink and the app share; it is left only in Dispose.
        _scope = scope.Enter();
        DataDir = Directory.CreateTempSubdirectory("sipwheel-level-").FullName;
        App = GameComposition.Start(new GameCompositionOptions
        {
            Settings = GameSettings.FromValues([new("DataDir", DataDir), new(PackLayout.FormSetting, FormName(form))]),
            LogScope = scope,
            // Nothing answers: the screen makes no exchange that a test waits for.
            Backend = BackendChoice.At("http://127.0.0.1:9"),
            Prefs = Prefs,
            Web = new OfflineWebClient(),
            Outside = new RecordingOutsideServices(),
            Analytics = Analytics,
            Push = Push,
            PushSetUp = false,
            LogToConsole = false,
            LogToFile = false,
            // Tall enough that every entry of the small fixtures is inside the list without scrolling.
            WindowSize = new Vector2(540, 2400),
            Screens = engine =>
            {
                engine.Screens.Register(ScreenNames.Level, PackLayout.Build);
                engine.Screens.Register(ScreenNames.Player, _ => new Element("PlayerStandIn"));
                if (withGameScreen) engine.Screens.Register(ScreenNames.Game, _ => new Element("GameStandIn"));
            },
        });
    }

    private readonly IDisposable _scope;

    public Form Form { get; private set; }
    public string DataDir { get; }
    public MemoryPreferenceStore Prefs { get; } = new();
    public RecordingAnalyticsClient Analytics { get; } = new();
    public RecordingPushClient Push { get; } = new();
    public MemoryLogSink Log { get; }
    public GameApp App { get; }
    public PlatformServices Services => App.Services;
    public GameState State => App.State;
    public HeadlessHost Host => App.Headless!;

    private static string FormName(Form form) => form == Form.Flat ? "flat" : "grouped";

    /// <summary>
    /// Changes Form together with the setting, because EntryPath follows Form and has to name
    /// entries the way the screen was built. Nothing here loads the screen; that takes a call to
    /// Open.
    /// </summary>
    public void UseForm(Form form)
    {
        Form = form;
        Services.Provide(Services.GameSettings().With([new(PackLayout.FormSetting, FormName(form))]));
    }

    /// <summary>Opens "Level" and lets the opening animation and the shadows finish.</summary>
    public void Open()
    {
        Host.Engine.LoadScreen(ScreenNames.Level);
        Host.RunSeconds(0.7);
    }

    public Element Screen => Host.Engine.ScreenRoot!;
    public Element List => Screen.Find(ListPath)!;

    /// <summary>
    /// Entries are named by Id, not by CategoryId: "Truth" (Id 11, CategoryId 5) is Classics/Cat_11
    /// below the list when grouped, and 11 directly below it when flat.
    /// </summary>
    public string EntryPath(Category c) => Form == Form.Grouped
        ? $"{ListPath}/{c.Group}/Cat_{c.Id}"
        : $"{ListPath}/{c.Id}";

    public Element Entry(Category c) => Host.Find(EntryPath(c));

    public bool IsTicked(Category c) => Entry(c).Find("Logo/Ticker")!.ActiveInHierarchy;

    public void Tap(Category c) => Host.Tap(EntryPath(c));

    public void Tap(string path) => Host.Tap(path);

    public string SelectAllText => Host.TextOf("Safe/SelectAllImage/Text");

    public bool PlayShown => Host.IsTappable("Safe/PlayButton");

    public bool NoticeShown => Host.Find("Safe/WarningSelectPack").ActiveInHierarchy;

    /// <summary>
    /// Yields CategoryId values in the order of State.Categories, not of the taps: ticking 7 and
    /// then 5 still reads 5, 7. Each category is looked up, so each needs an entry on the screen.
    /// </summary>
    public int[] TickedIds => State.Categories.Where(IsTicked).Select(c => c.CategoryId).ToArray();

    /// <summary>
    /// Single throws if a matching event carries no parameter or several. The invariant culture
    /// keeps the text the same on any machine.
    /// </summary>
    public IEnumerable<(string Name, string Value)> EventsNamed(string name) =>
        Analytics.Events.Where(e => e.Name == name).Select(e => (e.Name, Convert.ToString(e.Parameters.Values.Single(), CultureInfo.InvariantCulture)!));

    public void Dispose()
    {
        Log.Dispose();
        // Blocks because Dispose is synchronous. The app has to stop before the scope is left and
        // its data folder is deleted.
        App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _scope.Dispose();
        // An IOException, for instance from a file still in use, leaves the folder behind instead
        // of failing the test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    public static Category Cat(int id, int categoryId, string title, string group, string description = "") => new()
    {
        Id = id,
        CategoryId = categoryId,
        Title = title,
        Group = group,
        Description = description.Length > 0 ? description : title + " challenges",
    };

    /// <summary>Five packs in three groups; "Classics" comes back after the other groups began.</summary>
    public static List<Category> Fixture() =>
    [
        Cat(10, 0, "Warm-up", "Classics"),
        Cat(11, 5, "Truth", "Classics"),
        Cat(12, 3, "Team Fight", "Teams"),
        Cat(13, 7, "Five Seconds", "Quick"),
        Cat(14, 2, "Spicy", "Classics"),
    ];
}
