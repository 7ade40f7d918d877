using System.Numerics;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Services;
using Sipwheel.Platform.Storage;
using Sipwheel.Platform.Text;
using Sipwheel.Platform.Web;

namespace Sipwheel.Platform.Headless;

/// <summary>
/// Runs the engine without a window: fixed frame deltas, fixed text metrics, and helpers that drive it as a
/// player would. A tap by path goes through the same hit-testing as a click at the element's centre.
/// </summary>
public sealed class HeadlessHost
{
    private readonly InputFrame _input = new();

    public HeadlessHost(PlatformServices services, string? resourcesRoot = null, Vector2? windowSize = null, float frameDelta = 1f / 60f, MainThreadQueue? mainThread = null)
        : this(new Engine(services, FixedTextMeasurer.Instance, new ResourceStore(resourcesRoot ?? AppContext.BaseDirectory, () => services.Audio), mainThread), windowSize, frameDelta)
    {
    }

    /// <summary>Drives an engine built elsewhere (with fixed text metrics, as tests need).</summary>
    public HeadlessHost(Engine engine, Vector2? windowSize = null, float frameDelta = 1f / 60f)
    {
        FrameDelta = frameDelta;
        Engine = engine;
        Engine.SetWindowSize(windowSize ?? DefaultWindowSize);
    }

    public static readonly Vector2 DefaultWindowSize = new(540, 960);

    public Engine Engine { get; }
    public float FrameDelta { get; set; }

    /// <summary>Services made of in-memory parts, for tests that need nothing real.</summary>
    public static PlatformServices MemoryServices(ILocalization? localization = null, IWebClient? web = null, string? dataDir = null) => new()
    {
        Prefs = new MemoryPreferenceStore(),
        Files = new DataFolder(dataDir ?? Path.Combine(Path.GetTempPath(), "sipwheel-headless-" + Guid.NewGuid().ToString("N"))),
        Localization = localization ?? new SingleLanguageLocalization(),
        Web = web ?? new OfflineWebClient(),
        Outside = new RecordingOutsideServices(),
    };

    public void RunFrames(int n = 1)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until this much unscaled time has passed.</summary>
    public void RunSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-6);
        RunFrames(Math.Max(1, frames));
    }

    /// <summary>Runs frames until the condition holds; throws (failing the test) after the time-out.</summary>
    public void RunUntil(Func<bool> condition, double timeoutSeconds = 10, string? what = null)
    {
        var started = DateTime.UtcNow;
        var frames = 0;
        var maxFrames = (int)(timeoutSeconds / FrameDelta) + 1;
        while (!condition())
        {
            // Game time and wall time both bound the wait: web requests finish on real time.
            if (frames >= maxFrames && (DateTime.UtcNow - started).TotalSeconds > timeoutSeconds)
                throw new TimeoutException($"Condition not met within {timeoutSeconds} s{(what == null ? "" : ": " + what)}");
            Frame();
            frames++;
            if (frames >= maxFrames) Thread.Sleep(1);
        }
    }

    public Element Find(string path) =>
        FindOrNull(path) ?? throw new InvalidOperationException($"No element at '{path}' on screen {Engine.CurrentScreen}.");

    /// <summary>Finds by a path from the canvas, or from the screen root, or by a screen-wide name.</summary>
    public Element? FindOrNull(string path) =>
        Engine.Root.Find(path) ?? Engine.ScreenRoot?.Find(path) ?? (path.Contains('/') ? null : Engine.FindByName(path));

    /// <summary>Taps the centre of an element: press in one frame, release in the next.</summary>
    public void Tap(string path) => Tap(Find(path));

    public void Tap(Element e)
    {
        if (Engine.LayoutDirty) Engine.LayoutAll();
        TapAt(e.Rect.WorldRect.Center);
    }

    /// <summary>Taps a canvas point.</summary>
    public void TapAt(Vector2 canvasPoint)
    {
        var px = canvasPoint * Engine.Scale;
        _input.PointerPosition = px;
        _input.PointerDown = true;
        _input.PointerPressed = true;
        Frame();
        _input.PointerDown = false;
        _input.PointerReleased = true;
        Frame();
    }

    /// <summary>Whether a tap at the element's centre would reach it (not hidden, covered or outside a clip).</summary>
    public bool IsTappable(string path)
    {
        var e = FindOrNull(path);
        if (e == null || !e.ActiveInHierarchy) return false;
        if (Engine.LayoutDirty) Engine.LayoutAll();
        for (var hit = Engine.HitTest(e.Rect.WorldRect.Center); hit != null; hit = hit.Parent)
            if (hit == e) return e.Get<Button>()?.Interactable ?? true;
        return false;
    }

    /// <summary>Drags from one canvas point to another over a few frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        _input.PointerPosition = from * Engine.Scale;
        _input.PointerDown = true;
        _input.PointerPressed = true;
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            _input.PointerPosition = Vector2.Lerp(from, to, i / (float)frames) * Engine.Scale;
            Frame();
        }
        _input.PointerDown = false;
        _input.PointerReleased = true;
        Frame();
    }

    public void Wheel(Vector2 canvasPoint, float notches)
    {
        _input.PointerPosition = canvasPoint * Engine.Scale;
        _input.WheelDelta = notches;
        Frame();
    }

    /// <summary>Types text into the focused field, as the keyboard would, one frame per call.</summary>
    public void Type(string text)
    {
        foreach (var r in text.EnumerateRunes()) _input.Typed.Add(r.Value);
        Frame();
    }

    public void PressKey(Key key)
    {
        _input.KeysPressed.Add(key);
        Frame();
    }

    /// <summary>Presses <paramref name="key"/> with Ctrl held, and lets Ctrl go after the frame.</summary>
    public void PressControlKey(Key key)
    {
        _input.Control = true;
        try { PressKey(key); }
        finally { _input.Control = false; }
    }

    /// <summary>Presses a game pad button for one frame.</summary>
    public void PressPad(PadButton button)
    {
        _input.PadPressed.Add(button);
        Frame();
    }

    /// <summary>Presses <paramref name="key"/> with Shift held (Shift+Tab), and lets Shift go after the frame.</summary>
    public void PressShiftKey(Key key)
    {
        _input.Shift = true;
        try { PressKey(key); }
        finally { _input.Shift = false; }
    }

    /// <summary>Taps a field, types into it, and ends the editing with Enter.</summary>
    public void TypeInto(string path, string text, bool pressEnter = true)
    {
        Tap(path);
        Type(text);
        if (pressEnter) PressKey(Key.Enter);
    }

    /// <summary>Drops files onto the window, as a file manager would, for one frame.</summary>
    public void DropFiles(params string[] paths)
    {
        _input.DroppedFiles.AddRange(paths);
        Frame();
    }

    public void Paste(string text)
    {
        _input.Paste = text;
        Frame();
    }

    /// <summary>The text a label at a path shows, without markup.</summary>
    public string TextOf(string path) => Find(path).Get<Label>()?.PlainText ?? Find(path).Get<TextField>()?.Text ?? "";

    private void Frame()
    {
        Engine.Step(FrameDelta, _input);
        _input.Clear();
    }
}

/// <summary>A localisation with one language where every term reads as itself.</summary>
public sealed class SingleLanguageLocalization : ILocalization
{
    public IReadOnlyList<string> Languages { get; } = ["English"];
    public string CurrentLanguage { get; set; } = "English";
    public string GetTranslation(string term) => term;
    public string GetTranslation(string term, string language) => term;
    public bool HasTerm(string term) => false;
    public event Action? LanguageChanged { add { } remove { } }
}

/// <summary>A web client with no network: every request ends at once as a network error.</summary>
public sealed class OfflineWebClient : IWebClient
{
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields, TimeSpan? timeout = null,
        IReadOnlyList<KeyValuePair<string, string>>? headers = null) => Fail(url);
    public WebRequest GetImage(string url, TimeSpan? timeout = null) => Fail(url);

    private static WebRequest Fail(string url)
    {
        var r = new WebRequest(url);
        r.Complete(WebOutcome.NetworkError, 0, [], "offline");
        return r;
    }
}

/// <summary>Records what the game asked of the outside world.</summary>
public sealed class RecordingOutsideServices : IOutsideServices
{
    public List<string> OpenedUrls { get; } = new();
    public List<string> Screenshots { get; } = new();
    public List<string> ReviewRequests { get; } = new();
    public bool QuitCalled { get; private set; }
    public bool RestartRequested { get; private set; }

    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https" or "mailto")) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public void RequestStoreReview(string storePageUrl) => ReviewRequests.Add(storePageUrl);
    public string DeviceModel => "Headless";
    public string OperatingSystem => "Test OS";
    public void CaptureScreenshot(string pngPath) => Screenshots.Add(pngPath);
    public void Quit() => QuitCalled = true;
    public void Restart() => RestartRequested = true;
}
