using System.Numerics;
using Raylib_cs;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Text;

namespace Sipwheel.Platform.Raylib;

/// <summary>
/// The desktop window: opens it, feeds the engine the mouse and keyboard, draws its draw list, plays sound,
/// and closes everything cleanly. Everything runs on the thread that created the host.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly InputFrame _input = new();
    private readonly Queue<(Vector2 Position, bool Down)> _pointerQueue = new();
    private readonly List<int> _typedQueue = new();
    private readonly List<Key> _keyQueue = new();
    private string? _pasteQueue;
    private bool _syntheticPointer;
    private readonly List<string> _screenshots = new();
    private bool _quit;
    private bool _disposed;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        Options = options ?? new DesktopHostOptions();
        Fonts = new RaylibFonts(Options.Fonts);
        Renderer = new RaylibRenderer(Fonts);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, Options.Width), Math.Max(64, Options.Height), Options.Title);
        if (!RL.IsWindowReady())
            throw new InvalidOperationException("The window could not be opened (is there a display? on Linux DISPLAY must name an X server)");
        RL.SetWindowMinSize(270, 480);
        // Escape belongs to the game (it ends text editing), not to Raylib's close shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        if (Options.Fullscreen) RL.ToggleBorderlessWindowed();
        RL.SetTargetFPS(ResolveTargetFps(Options.TargetFps));
        // 2D only, and the fan outlines are built in either winding.
        Rlgl.DisableBackfaceCulling();
        Fonts.OnWindowReady();

        Audio = new RaylibAudioDevice(Options.Audio);
        Log.Write($"Window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()} (render {RL.GetRenderWidth()}x{RL.GetRenderHeight()}), audio {(Audio.Available ? "on" : "off")}");
    }

    public DesktopHostOptions Options { get; }

    /// <summary>The measurer to give the engine: layout uses the same font metrics the window draws with.</summary>
    public RaylibFonts Fonts { get; }
    public ITextMeasurer TextMeasurer => Fonts;
    public RaylibRenderer Renderer { get; }
    public RaylibAudioDevice Audio { get; }

    /// <summary>Frames presented so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The drawable size in pixels (the engine's window size).</summary>
    public Vector2 WindowPixels => new(RL.GetRenderWidth(), RL.GetRenderHeight());

    /// <summary>Raised after a screenshot was written (path, success).</summary>
    public event Action<string, bool>? ScreenshotSaved;

    public static int ResolveTargetFps(int requested)
    {
        if (requested < 0) return 0;
        if (requested > 0) return requested;
        var rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return rate > 0 ? rate : 60;
    }

    /// <summary>
    /// The program's entry into the window: opens it, lets <paramref name="createEngine"/> build the engine
    /// (with <see cref="TextMeasurer"/> and <see cref="Audio"/>), runs it until it closes and returns the exit code.
    /// </summary>
    public static int RunApp(DesktopHostOptions options, Func<DesktopHost, Engine> createEngine)
    {
        DesktopHost? host = null;
        try
        {
            host = new DesktopHost(options);
            var engine = createEngine(host);
            host.Run(engine);
            return 0;
        }
        catch (Exception e)
        {
            Log.Write($"The desktop host stopped: {e}");
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        finally
        {
            host?.Dispose();
        }
    }

    // ---- the loop --------------------------------------------------------------------------------------

    /// <summary>Runs frames until the window is closed or the game quits, then shuts the engine down and closes.</summary>
    public void Run(Engine engine)
    {
        try
        {
            while (Frame(engine)) { }
        }
        finally
        {
            try { engine.Shutdown(); }
            catch (Exception e) { Log.Write($"Error while shutting down: {e}"); }
            Dispose();
        }
    }

    /// <summary>One frame: input, the engine's step, drawing, presenting. False once the loop should end.</summary>
    public bool Frame(Engine engine)
    {
        if (_disposed || RL.WindowShouldClose()) return false;
        var dt = Math.Max(0, RL.GetFrameTime());
        var scale = PixelScale();
        Renderer.PixelScale = scale;
        PollInput(scale);
        engine.SetWindowSize(WindowPixels);
        engine.Step(dt, _input);
        _input.Clear();
        Present(engine.DrawList, scale);
        return !_quit && !engine.QuitRequested;
    }

    /// <summary>Draws a list and presents it, saving any screenshot asked for.</summary>
    public void Present(Rendering.DrawList list, float scale)
    {
        RL.BeginDrawing();
        RL.ClearBackground(RaylibRenderer.ToRl(list.ClearColor));
        var unscale = Math.Abs(scale - 1) > 0.001f;
        if (unscale)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(1 / scale, 1 / scale, 1);
        }
        Renderer.Draw(list);
        if (unscale) Rlgl.PopMatrix();
        if (_screenshots.Count > 0) SaveScreenshots();
        RL.EndDrawing();
        FrameCount++;
        Renderer.Textures.Sweep(RL.GetTime());
    }

    /// <summary>Render pixels per screen unit: Raylib scales logical units up on high-DPI windows.</summary>
    private static float PixelScale()
    {
        var sw = RL.GetScreenWidth();
        return sw > 0 ? Math.Max(0.25f, RL.GetRenderWidth() / (float)sw) : 1;
    }

    // ---- outside services ------------------------------------------------------------------------------

    /// <summary>Saves the next presented frame as a PNG file (written whole: a temporary file, then a rename).</summary>
    public void CaptureScreenshot(string pngPath) => _screenshots.Add(Path.GetFullPath(pngPath));

    /// <summary>Closes the app at the end of the current frame.</summary>
    public void Quit() => _quit = true;

    private void SaveScreenshots()
    {
        // The frame is complete in the back buffer: read it before it is presented.
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        try
        {
            foreach (var path in _screenshots)
            {
                var ok = false;
                var tmp = path + $".{Environment.ProcessId}.tmp.png";
                try
                {
                    var dir = Path.GetDirectoryName(path);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    ok = RL.ExportImage(img, tmp) && File.Exists(tmp);
                    if (ok) File.Move(tmp, path, overwrite: true);
                }
                catch (Exception e)
                {
                    Log.Write($"Screenshot {path} failed: {e.Message}");
                    ok = false;
                }
                finally
                {
                    if (!ok) TryDelete(tmp);
                }
                Log.Write(ok ? $"Screenshot saved: {path}" : $"Screenshot {path} could not be written");
                ScreenshotSaved?.Invoke(path, ok);
            }
        }
        finally
        {
            RL.UnloadImage(img);
            _screenshots.Clear();
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); } catch { /* best effort */ }
    }

    // ---- input -----------------------------------------------------------------------------------------

    /// <summary>Queues text as if typed on the keyboard; it reaches the engine in the next frame.</summary>
    public void EnqueueText(string text)
    {
        foreach (var r in text.EnumerateRunes()) _typedQueue.Add(r.Value);
    }

    public void EnqueueKey(Key key) => _keyQueue.Add(key);

    /// <summary>Queues a paste, as Ctrl+V with this text on the clipboard would.</summary>
    public void EnqueuePaste(string text) => _pasteQueue = (_pasteQueue ?? "") + text;

    /// <summary>Queues a tap at a point in window pixels: pressed in one frame, released in the next.</summary>
    public void EnqueueTap(Vector2 windowPixels)
    {
        _pointerQueue.Enqueue((windowPixels, true));
        _pointerQueue.Enqueue((windowPixels, false));
    }

    /// <summary>Queues one pointer state (window pixels) for one frame; use a series of them for a drag.</summary>
    public void EnqueuePointer(Vector2 windowPixels, bool down) => _pointerQueue.Enqueue((windowPixels, down));

    private void PollInput(float scale)
    {
        var f = _input;
        var wasDown = f.PointerDown;
        if (_pointerQueue.Count > 0)
        {
            var (pos, down) = _pointerQueue.Dequeue();
            f.PointerPosition = pos;
            f.PointerDown = down;
            f.PointerPressed = down && !wasDown;
            f.PointerReleased = !down && wasDown;
            _syntheticPointer = down;
        }
        else if (_syntheticPointer)
        {
            // A queued press with no release yet: keep it held where it is.
            f.PointerDown = true;
        }
        else
        {
            f.PointerPosition = RL.GetMousePosition() * scale;
            f.PointerPressed = RL.IsMouseButtonPressed(MouseButton.Left);
            f.PointerReleased = RL.IsMouseButtonReleased(MouseButton.Left);
            f.PointerDown = RL.IsMouseButtonDown(MouseButton.Left);
            // A press and release between two frames arrive together; the engine handles both in order.
            if (wasDown && !f.PointerDown) f.PointerReleased = true;
            f.WheelDelta = RL.GetMouseWheelMove();
        }

        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed()) f.Typed.Add(cp);
        f.Typed.AddRange(_typedQueue);
        _typedQueue.Clear();

        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            var key = MapKey((KeyboardKey)k);
            if (key != Key.None) f.KeysPressed.Add(key);
        }
        foreach (var (rk, key) in RepeatKeys)
            if (RL.IsKeyPressedRepeat(rk)) f.KeysPressed.Add(key);
        foreach (var k in _keyQueue) f.KeysPressed.Add(k);
        _keyQueue.Clear();

        var modifier = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
            || RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper);
        if (modifier && RL.IsKeyPressed(KeyboardKey.V))
        {
            f.KeysPressed.Remove(Key.V);
            var clip = RL.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) f.Paste = clip;
        }
        if (_pasteQueue != null)
        {
            f.Paste = (f.Paste ?? "") + _pasteQueue;
            _pasteQueue = null;
        }
    }

    private static readonly (KeyboardKey, Key)[] RepeatKeys =
    [
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
    ];

    public static Key MapKey(KeyboardKey k) => k switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => Key.A + (k - KeyboardKey.A),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => Key.Digit0 + (k - KeyboardKey.Zero),
        >= KeyboardKey.Kp0 and <= KeyboardKey.Kp9 => Key.Digit0 + (k - KeyboardKey.Kp0),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => Key.F1 + (k - KeyboardKey.F1),
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Tab => Key.Tab,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        _ => Key.None,
    };

    // ---- closing ---------------------------------------------------------------------------------------

    /// <summary>Unloads textures, fonts and sounds and closes the audio device and the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Renderer.Dispose();
            Fonts.Dispose();
            Audio.Dispose();
        }
        finally
        {
            RL.CloseWindow();
        }
    }
}
