/*
 * Builds a running game platform for tests out of in-memory fakes, so that content code runs
 * without screens, a backend or web access. The TestPlatform constructor passes the fakes to
 * GameComposition.Start and keeps them as properties, through which a test scripts input
 * beforehand and reads afterwards what was recorded. ScriptedRandom replaces chance with queued
 * draws, FakeLocalization answers from a dictionary, FakeOutside notes requests, and
 * UnusedWebClient throws on use. The platform has to be disposed, because it holds a log scope,
 * the app and a data folder.
 */
using Sipwheel.Game.Composition;
using Sipwheel.Game.Content;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Web;

namespace Sipwheel.Tests.ContentModel;

/// <summary>
/// A live platform made of in-memory pieces and a temporary data folder, put together by the game's
/// composition with no screens and no backend. Disposing it removes the folder.
/// </summary>
public sealed class TestPlatform : IDisposable
{
    /// <param name="settings">Settings by their configuration names; they are checked as the program checks them.</param>
    public TestPlatform(Dictionary<string, string>? settings = null)
    {
        // The Guid gives each instance its own folder, so tests running in parallel do not share
        // files.
        DataDir = Path.Combine(Path.GetTempPath(), "sipwheel-tests-" + Guid.NewGuid().ToString("N"));
        Prefs = new MemoryPreferenceStore();
        // DataDir is set first and the caller's settings are laid over it, so a caller's own
        // "DataDir" would win in the app while the property here kept the temporary path.
        var values = new Dictionary<string, string?> { ["DataDir"] = DataDir };
        foreach (var (k, v) in settings ?? new()) values[k] = v;
        App = GameComposition.Start(new GameCompositionOptions
        {
            Settings = GameSettings.FromValues(values),
            Backend = BackendChoice.None,
            Prefs = Prefs,
            Localization = Localization,
            Web = new UnusedWebClient(),
            Outside = Outside,
            Analytics = Analytics,
            Push = Push,
            Random = Random,
            PushSetUp = false,
            EventManager = false,
            Screens = _ => { },
            LogToConsole = false,
            LogToFile = false,
        });
        // From here on: the lines of the composition itself are not the test's.
        Log = new MemoryLogSink(scope: App.LogScope);
        // What the test calls directly logs in the game's scope for the rest of its flow.
        _scope = App.LogScope.Enter();
    }

    /// <summary>
    /// Entered at the end of the constructor and left in Dispose after the app has shut down, so
    /// shutdown still runs inside the game's log scope.
    /// </summary>
    private readonly IDisposable _scope;

    public GameApp App { get; }
    public string DataDir { get; }
    public MemoryPreferenceStore Prefs { get; }
    /// <summary>
    /// Initialisers run before the constructor body, so these fakes already exist when they are
    /// handed to the composition.
    /// </summary>
    public FakeLocalization Localization { get; } = new();
    public FakeOutside Outside { get; } = new();
    public RecordingAnalyticsClient Analytics { get; } = new();
    public RecordingPushClient Push { get; } = new();
    public ScriptedRandom Random { get; } = new();
    public MemoryLogSink Log { get; }
    public PlatformServices Services => App.Services;
    public GameState State => App.State;

    public void Dispose()
    {
        Log.Dispose();
        // Dispose cannot await, so it blocks until the app has shut down; the folder is deleted
        // only after that, when the app is done with its files.
        App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _scope.Dispose();
        // A folder that is missing or still in use raises an IOException, which must not fail a
        // test that has otherwise passed.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Answers the draws it was given, in order; without one left it gives the lower bound.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<int> _ints = new();

    /// <summary>
    /// The bounds of each int draw, in order, including one that is then rejected.
    /// </summary>
    public List<(int Min, int Max)> IntDraws { get; } = new();

    /// <summary>
    /// Appends to the queue and returns the same object, so calls can be chained.
    /// </summary>
    public ScriptedRandom Then(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    /// <summary>
    /// After Then(2, 5), a Range(0, 3) gives 2, the next Range(0, 3) throws because 5 is not below
    /// 3, and a third gives 0 because the queue is empty.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        IntDraws.Add((minInclusive, maxExclusive));
        if (_ints.Count == 0) return minInclusive;
        var v = _ints.Dequeue();
        // With an empty range, where the maximum is not above the minimum, only the lower bound is
        // checked.
        if (v < minInclusive || (v >= maxExclusive && maxExclusive > minInclusive))
            throw new InvalidOperationException($"Scripted draw {v} lies outside {minInclusive} .. {maxExclusive - 1}");
        return v;
    }

    /// <summary>
    /// Float draws neither use up the queue nor appear in IntDraws.
    /// </summary>
    public float Range(float minInclusive, float maxInclusive) => minInclusive;
}

public sealed class FakeLocalization : ILocalization
{
    public Dictionary<string, string> Terms { get; } = new();
    public IReadOnlyList<string> Languages => ["English"];
    public string CurrentLanguage { get; set; } = "English";
    /// <summary>
    /// An unknown term comes back as itself, so a test can expect the key without filling Terms.
    /// </summary>
    public string GetTranslation(string term) => Terms.TryGetValue(term, out var t) ? t : term;
    public string GetTranslation(string term, string language) => GetTranslation(term);
    public bool HasTerm(string term) => Terms.ContainsKey(term);
    /// <summary>
    /// Handlers are dropped, so setting CurrentLanguage notifies nobody.
    /// </summary>
    public event Action? LanguageChanged { add { } remove { } }
}

public sealed class FakeOutside : IOutsideServices
{
    public List<string> OpenedUrls { get; } = new();
    public List<string> Screenshots { get; } = new();
    public string DeviceModel { get; set; } = "Test Device";
    public string OperatingSystem { get; set; } = "Test OS 1.0";
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
    public void RequestStoreReview(string storePageUrl) { }
    public void CaptureScreenshot(string pngPath) => Screenshots.Add(pngPath);
    public void Quit() { }
}

public sealed class UnusedWebClient : IWebClient
{
    /// <summary>
    /// Throws at the call itself, before any WebRequest exists, and names the url to show which
    /// request was made.
    /// </summary>
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) =>
        throw new InvalidOperationException("No exchange is expected here: " + url);

    public WebRequest GetImage(string url, TimeSpan? timeout = null) =>
        throw new InvalidOperationException("No exchange is expected here: " + url);
}
