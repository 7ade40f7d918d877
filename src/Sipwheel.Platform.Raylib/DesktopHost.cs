using System.Numerics;
using Raylib_cs;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Storage;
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
    private bool _syntheticPointer;
    private readonly List<string> _screenshots = new();
    private bool _quit;
    private bool _disposed;

    // Quick taps: the X server's own record of the button's edges, when there is one.
    private readonly IButtonEdges? _rawButtons;
    private readonly Queue<bool> _rawEdges = new();
    private int _rawMismatchFrames;

    // Quiet frames: what was last presented, how many frames in a row changed nothing, and a clock of our own
    // (the window library measures frames only when one is presented).
    private readonly DrawListSnapshot _presented = new();
    private readonly RetainedFrame? _kept;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private double _lastStep, _lastPresent;
    private int _stillFrames;
    private bool _wasFocused = true;
    private readonly List<int> _stashedChars = new();
    private readonly List<int> _stashedKeys = new();
    private readonly GamepadReader _pads = new();

    // Placement: shown once placed; the windowed placement is kept while full screen.
    private bool _placed;
    private WindowPlacement? _windowed;

    /// <exception cref="WindowUnavailableException">No window can open here (no display, no OpenGL).</exception>
    public DesktopHost(DesktopHostOptions? options = null)
    {
        if (DisplayCheck.WhyNoWindow() is { } why) throw new WindowUnavailableException(NoWindow + why);
        Options = options ?? new DesktopHostOptions();
        Fonts = new RaylibFonts(Options.Fonts);
        Renderer = new RaylibRenderer(Fonts);

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Multisample) flags |= ConfigFlags.Msaa4xHint;
        // Hidden until placed where it was last time or sized for the monitor, so that it never jumps on screen.
        var placeLater = Options.RestorePlacement || Options.FitsMonitor;
        if (placeLater) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        // Fitted to the monitor once it is known, which is when the window library has started.
        var (w0, h0) = Options.FitsMonitor ? (DesktopHostOptions.DefaultWidth, DesktopHostOptions.DefaultHeight) : (Options.Width, Options.Height);
        RL.InitWindow(Math.Max(64, w0), Math.Max(64, h0), Options.Title);
        if (!RL.IsWindowReady())
            throw new WindowUnavailableException(NoWindow + "the window library could not make an OpenGL window. Check that there is a display and that OpenGL works (a graphics driver, or Mesa's software one).");
        RL.SetWindowMinSize(WindowPlacement.MinWidth, WindowPlacement.MinHeight);
        SetIcon(Options.IconPath);
        // Escape belongs to the game (it ends text editing), not to Raylib's close shortcut.
        RL.SetExitKey(KeyboardKey.Null);
        if (Options.Fullscreen && !placeLater) RL.ToggleBorderlessWindowed();
        RL.SetTargetFPS(ResolveTargetFps(Options.TargetFps));
        // 2D only, and the fan outlines are built in either winding.
        Rlgl.DisableBackfaceCulling();
        Fonts.OnWindowReady();
        Renderer.OnWindowReady(Options.EdgeShader);
        // A multisampled window would lose its samples in a plain texture.
        if (Options.RedrawChangesOnly && !Options.Multisample) _kept = new RetainedFrame();
        _rawButtons = Options.RawButtonEdges ? OpenButtonEdges() : null;

        Audio = new RaylibAudioDevice(Options.Audio);
        Log.Write($"Window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()} (render {RL.GetRenderWidth()}x{RL.GetRenderHeight()}){(placeLater ? ", shown once placed" : "")}, audio {(Audio.Available ? "on" : "off")}, raw button edges {(_rawButtons != null ? "on" : "off")}, edges {(Renderer.Smooth != null ? "smoothed" : "plain")}{(Options.Multisample ? ", multisampled" : "")}");
    }

    private const string NoWindow = "The window could not be opened: ";

    private static unsafe IButtonEdges? OpenButtonEdges() => ButtonEdges.TryOpen((nint)RL.GetWindowHandle());

    public DesktopHostOptions Options { get; }

    /// <summary>The measurer to give the engine: layout uses the same font metrics the window draws with.</summary>
    public RaylibFonts Fonts { get; }
    public ITextMeasurer TextMeasurer => Fonts;
    public RaylibRenderer Renderer { get; }
    public RaylibAudioDevice Audio { get; }

    /// <summary>Frames presented so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Engine steps run so far (a step whose drawing equals the last presented one is not presented).</summary>
    public long StepCount { get; private set; }

    /// <summary>Consecutive unchanged frames after which the loop sleeps until input or the engine's next work.</summary>
    public const int StillFramesBeforeIdle = 12;

    /// <summary>While idle, a step runs at least this often, for per-frame hooks that watch the clock (a blinking caret).</summary>
    public const double IdleProbeSeconds = 1 / 20.0;

    /// <summary>While idle, the last frame is presented again this often, in case the window's content was lost.</summary>
    public const double IdleRefreshSeconds = 10.0;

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
            try { if (Options.SavePlacement) SavePlacement(engine.Services.Prefs); }
            catch (Exception e) { Log.Write($"The window's placement could not be kept: {e.Message}"); }
            try { engine.Shutdown(); }
            catch (Exception e) { Log.Write($"Error while shutting down: {e}"); }
            Dispose();
        }
    }

    /// <summary>
    /// One frame: input, the engine's step, drawing, presenting. A frame that would look exactly like the last
    /// one is not drawn; after a few of them the loop sleeps until input arrives or the engine has work (a
    /// routine's timer, a tween, an answer), checking per-frame hooks a few times a second. False once the loop
    /// should end.
    /// </summary>
    public bool Frame(Engine engine)
    {
        if (_disposed || RL.WindowShouldClose()) return false;
        if (!_placed) Place(engine.Services.Prefs);
        var idle = Options.IdleWhenStill && _stillFrames >= StillFramesBeforeIdle;
        if (idle) WaitForWork(engine);
        if (RL.WindowShouldClose()) return false;

        var now = _clock.Elapsed.TotalSeconds;
        var dt = StepCount == 0 ? 0 : (float)Math.Max(0, now - _lastStep);
        _lastStep = now;
        var scale = PixelScale();
        Renderer.PixelScale = scale;
        var hadInput = PollInput(scale);
        if (_f11)
        {
            _f11 = false;
            ToggleFullscreen();
        }
        engine.SetWindowSize(WindowPixels);
        engine.Step(dt, _input);
        StepCount++;
        _input.Clear();

        var focused = RL.IsWindowFocused();
        var changed = _presented.Differs(engine.DrawList) || RL.IsWindowResized() || focused != _wasFocused;
        var mustPresent = changed || !Options.IdleWhenStill || _screenshots.Count > 0 || now - _lastPresent >= IdleRefreshSeconds;
        _wasFocused = focused;
        if (mustPresent)
        {
            Present(engine.DrawList, scale);
            _lastPresent = now;
        }
        else
        {
            // No frame to show: keep the input flowing and the frame rate's pace without drawing.
            PaceAndPoll();
        }
        var busy = changed || hadInput || engine.SecondsUntilOwnWork() <= 0;
        _stillFrames = busy ? 0 : _stillFrames + 1;
        if (_stillFrames == StillFramesBeforeIdle) CHeap.TrimWhenStill(now);
        return !_quit;
    }

    private void PaceAndPoll()
    {
        var fps = ResolveTargetFps(Options.TargetFps);
        if (fps > 0)
        {
            var wait = 1.0 / fps - (_clock.Elapsed.TotalSeconds - _lastStep);
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        RL.PollInputEvents();
    }

    /// <summary>Sleeps in short naps until input arrives, the engine has work, or a probe or refresh is due.</summary>
    private void WaitForWork(Engine engine)
    {
        // What the last frame's poll brought has not been read yet, and the next poll would drop its keys and text.
        if (InputArrived()) return;
        var start = _clock.Elapsed.TotalSeconds;
        var until = start + Math.Min(IdleProbeSeconds, engine.SecondsUntilOwnWork());
        until = Math.Min(until, _lastPresent + IdleRefreshSeconds);
        while (true)
        {
            if (HasQueuedInput() || engine.MainThread.Pending > 0) return;
            var left = until - _clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left, 0.008)));
            RL.PollInputEvents();
            if (InputArrived() || RL.WindowShouldClose() || RL.IsWindowResized()) return;
        }
    }

    private bool HasQueuedInput() =>
        _pointerQueue.Count > 0 || _typedQueue.Count > 0 || _keyQueue.Count > 0 || _screenshots.Count > 0
        || _rawEdges.Count > 0 || _rawButtons?.Pending > 0 || _syntheticPointer;

    /// <summary>Whether the last poll brought anything; keys and typed text are kept for the next frame's input.</summary>
    private bool InputArrived()
    {
        var any = false;
        if (_rawButtons?.Poll() == true) any = true;
        if (_pads.Poll()) any = true;
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) { _stashedKeys.Add(k); any = true; }
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) { _stashedChars.Add(c); any = true; }
        if (any) return true;
        var delta = RL.GetMouseDelta();
        return delta.X != 0 || delta.Y != 0 || RL.GetMouseWheelMove() != 0
            || RL.IsMouseButtonDown(MouseButton.Left) || RL.IsMouseButtonPressed(MouseButton.Left) || RL.IsMouseButtonReleased(MouseButton.Left)
            || RL.IsWindowFocused() != _wasFocused || RL.IsFileDropped();
    }

    /// <summary>
    /// Draws a list and presents it, saving any screenshot asked for. Only the part that differs from the last
    /// presented list is drawn again when that is small (see <see cref="DesktopHostOptions.RedrawChangesOnly"/>).
    /// </summary>
    public void Present(Rendering.DrawList list, float scale)
    {
        // A resize or a focus change alone changes nothing drawn; the kept frame follows the window's size.
        Present(list, scale, _presented.ChangedArea(list));
        _presented.Remember(list);
    }

    /// <summary>Forgets the last presented frame: the next one is drawn whole.</summary>
    public void RedrawWhole() => _presented.Forget();

    /// <summary>Frames shown from the kept frame, with only the part that changed (if any) drawn again.</summary>
    public long FramesDrawnInPart { get; private set; }

    /// <summary>Frames that change more than this share of the window are drawn straight to it, not kept.</summary>
    public const float KeepAtMostChanged = 0.5f;

    /// <summary>
    /// Draws a list and presents it. <paramref name="changed"/> says where it differs from the last presented
    /// one (render pixels; null: anywhere): when that is a small part and the last frame is kept, only that part
    /// is drawn again, into the kept frame, which is then copied to the window.
    /// </summary>
    private void Present(Rendering.DrawList list, float scale, Rendering.RectF? changed)
    {
        RL.BeginDrawing();
        int w = RL.GetRenderWidth(), h = RL.GetRenderHeight();
        var small = changed is { } c && c.Width * c.Height < KeepAtMostChanged * w * h;
        if (small && _kept != null && _kept.Ensure(w, h))
        {
            _kept.Begin();
            Renderer.PixelScale = 1; // the kept frame's scissor boxes are in its own pixels
            if (_kept.Holds && changed is { } area)
            {
                var part = Snap(area, w, h);
                if (part.Width > 0 && part.Height > 0)
                {
                    RL.BeginScissorMode((int)part.X, (int)part.Y, (int)part.Width, (int)part.Height);
                    RL.ClearBackground(RaylibRenderer.ToRl(list.ClearColor));
                    RL.EndScissorMode();
                    Renderer.Draw(list, part);
                }
                FramesDrawnInPart++;
            }
            else
            {
                RL.ClearBackground(RaylibRenderer.ToRl(list.ClearColor));
                Renderer.Draw(list);
            }
            Renderer.PixelScale = scale;
            _kept.End();
            _kept.Holds = true;
            var unscaled = Unscale(scale);
            _kept.CopyToWindow();
            if (unscaled) Rlgl.PopMatrix();
        }
        else
        {
            // A frame that changes all over (an animation) goes straight to the window; the kept one is stale,
            // and drawn whole again once the frames change little.
            if (_kept != null) _kept.Holds = false;
            RL.ClearBackground(RaylibRenderer.ToRl(list.ClearColor));
            var unscaled = Unscale(scale);
            Renderer.Draw(list);
            if (unscaled) Rlgl.PopMatrix();
        }
        if (_screenshots.Count > 0) SaveScreenshots();
        RL.EndDrawing();
        FrameCount++;
        Renderer.Textures.Sweep(RL.GetTime());
    }

    /// <summary>
    /// Until the matrix is popped (when this returns true), draws in render pixels: the window's drawing
    /// coordinates are screen units, larger on a high-density screen.
    /// </summary>
    private static bool Unscale(float scale)
    {
        if (Math.Abs(scale - 1) <= 0.001f) return false;
        Rlgl.PushMatrix();
        Rlgl.Scalef(1 / scale, 1 / scale, 1);
        return true;
    }

    /// <summary>An area grown to whole pixels and cut to the frame.</summary>
    private static Rendering.RectF Snap(Rendering.RectF r, int w, int h)
    {
        var x0 = Math.Clamp(MathF.Floor(r.X), 0, w);
        var y0 = Math.Clamp(MathF.Floor(r.Y), 0, h);
        var x1 = Math.Clamp(MathF.Ceiling(r.Right), 0, w);
        var y1 = Math.Clamp(MathF.Ceiling(r.Bottom), 0, h);
        return new Rendering.RectF(x0, y0, x1 - x0, y1 - y0);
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

    /// <summary>Queues a tap at a point in window pixels: pressed in one frame, released in the next.</summary>
    public void EnqueueTap(Vector2 windowPixels)
    {
        _pointerQueue.Enqueue((windowPixels, true));
        _pointerQueue.Enqueue((windowPixels, false));
    }

    /// <summary>Queues one pointer state (window pixels) for one frame; use a series of them for a drag.</summary>
    public void EnqueuePointer(Vector2 windowPixels, bool down) => _pointerQueue.Enqueue((windowPixels, down));

    /// <summary>Fills the frame's input; true when any arrived (a pointer that moved or changed, keys, text, wheel, paste).</summary>
    private bool PollInput(float scale)
    {
        var f = _input;
        var wasDown = f.PointerDown;
        var wasAt = f.PointerPosition;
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
            if (_rawButtons != null) RawButton(f, wasDown);
            else
            {
                f.PointerPressed = RL.IsMouseButtonPressed(MouseButton.Left);
                f.PointerReleased = RL.IsMouseButtonReleased(MouseButton.Left);
                f.PointerDown = RL.IsMouseButtonDown(MouseButton.Left);
                // A press and release between two frames arrive together; the engine handles both in order.
                if (wasDown && !f.PointerDown) f.PointerReleased = true;
            }
            f.WheelDelta = RL.GetMouseWheelMove();
        }

        foreach (var cp in _stashedChars) f.Typed.Add(cp);
        _stashedChars.Clear();
        for (var cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed()) f.Typed.Add(cp);
        f.Typed.AddRange(_typedQueue);
        _typedQueue.Clear();

        foreach (var k in _stashedKeys) AddKey(f, k);
        _stashedKeys.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed()) AddKey(f, k);
        foreach (var (rk, key) in RepeatKeys)
            if (RL.IsKeyPressedRepeat(rk)) f.KeysPressed.Add(key);
        foreach (var k in _keyQueue) f.KeysPressed.Add(k);
        _keyQueue.Clear();

        var modifier = RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl)
            || RL.IsKeyDown(KeyboardKey.LeftSuper) || RL.IsKeyDown(KeyboardKey.RightSuper);
        // A quick Ctrl+A still counts when its Ctrl was already up by the frame (from the key queue), or came in
        // the frame before and went up together with the letter.
        f.Control = modifier || _controlPressed || _controlWasDown;
        _controlWasDown = modifier;
        f.Shift = RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift);
        _pads.Read(f);
        ReadDroppedFiles(f);
        _controlPressed = false;
        // From the key queue: a quick Ctrl+V whose V was already up by the frame still pastes.
        if (modifier && (f.KeysPressed.Contains(Key.V) || RL.IsKeyPressed(KeyboardKey.V)))
        {
            f.KeysPressed.Remove(Key.V);
            var clip = RL.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip)) f.Paste = clip;
        }
        return f.PointerPressed || f.PointerReleased || f.PointerDown != wasDown || f.PointerPosition != wasAt
            || f.WheelDelta != 0 || f.Typed.Count > 0 || f.KeysPressed.Count > 0 || f.Paste != null || f.DroppedFiles.Count > 0;
    }

    /// <summary>The files dropped onto the window since the last frame; the window layer's list is freed at once.</summary>
    private static unsafe void ReadDroppedFiles(InputFrame f)
    {
        if (!RL.IsFileDropped()) return;
        var list = RL.LoadDroppedFiles();
        try
        {
            for (uint i = 0; i < list.Count; i++)
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)list.Paths[i]) is { Length: > 0 } path) f.DroppedFiles.Add(path);
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
    }

    // From the queue of pressed keys, which keeps a press that was released before the frame.
    private bool _f11;
    private bool _controlPressed, _controlWasDown;

    private void AddKey(InputFrame f, int raylibKey)
    {
        if ((KeyboardKey)raylibKey is KeyboardKey.LeftControl or KeyboardKey.RightControl or KeyboardKey.LeftSuper or KeyboardKey.RightSuper)
            _controlPressed = true;
        // F11 belongs to the window (full screen), not to the game.
        if ((KeyboardKey)raylibKey == KeyboardKey.F11)
        {
            _f11 = true;
            return;
        }
        var key = MapKey((KeyboardKey)raylibKey);
        if (key != Key.None) f.KeysPressed.Add(key);
    }

    /// <summary>
    /// The button from the server's own record of its edges: one edge a frame, so a press and its release that
    /// came together reach the engine as a press in this frame and a release in the next.
    /// </summary>
    private void RawButton(InputFrame f, bool wasDown)
    {
        _rawButtons!.Poll();
        var down = wasDown;
        while (_rawButtons.TryTake(out var edge))
        {
            // A press counts only over this window; a release always ends a press that did.
            if (edge && !RL.IsCursorOnScreen() && _rawEdges.Count == 0 && !wasDown) continue;
            _rawEdges.Enqueue(edge);
        }
        if (_rawEdges.Count > 0)
        {
            down = _rawEdges.Dequeue();
            _rawMismatchFrames = 0;
        }
        else if (down && !RL.IsMouseButtonDown(MouseButton.Left) && ++_rawMismatchFrames > 3)
        {
            // The server's release never came (a grab elsewhere): follow the window library's state.
            down = false;
            _rawMismatchFrames = 0;
        }
        f.PointerDown = down;
        f.PointerPressed = down && !wasDown;
        f.PointerReleased = !down && wasDown;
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

    // ---- window placement, full screen, icon ---------------------------------------------------------------

    /// <summary>Full screen (borderless, at the desktop's resolution) on and off; the windowed placement is kept.</summary>
    public void ToggleFullscreen()
    {
        if (!RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) _windowed = CurrentPlacement();
        RL.ToggleBorderlessWindowed();
        Log.Write($"Full screen {(IsFullscreen ? "on" : "off")}: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
        RedrawWhole();
    }

    public bool IsFullscreen => RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window as it is now (when full screen, as it was before).</summary>
    public WindowPlacement CurrentPlacement()
    {
        if (IsFullscreen && _windowed is { } w) return w with { Fullscreen = true };
        var pos = RL.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), IsFullscreen);
    }

    public void SavePlacement(IPreferenceStore prefs) => CurrentPlacement().Write(prefs);

    /// <summary>The window's size in screen units (the drawable may have more pixels on a high-density screen).</summary>
    public (int Width, int Height) WindowSize => (RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>The size of the monitor the window is on, in screen units.</summary>
    public (int Width, int Height) MonitorSize
    {
        get
        {
            var m = RL.GetCurrentMonitor();
            return (RL.GetMonitorWidth(m), RL.GetMonitorHeight(m));
        }
    }

    /// <summary>Resizes the window, in screen units.</summary>
    public void ResizeWindow(int width, int height) => RL.SetWindowSize(width, height);

    /// <summary>Moves the window's top-left corner to a point of the desktop.</summary>
    public void MoveWindow(int x, int y) => RL.SetWindowPosition(x, y);

    /// <summary>A point of the drawable (in window pixels, as the engine's rectangles are scaled to) on the desktop.</summary>
    public (int X, int Y) ToDesktop(Vector2 windowPixels)
    {
        var pixelScale = RL.GetRenderWidth() / (float)Math.Max(1, RL.GetScreenWidth());
        var pos = RL.GetWindowPosition();
        return ((int)MathF.Round(pos.X + windowPixels.X / pixelScale), (int)MathF.Round(pos.Y + windowPixels.Y / pixelScale));
    }

    /// <summary>
    /// Before the first frame: puts the window where it was last time (when asked to), wholly on a monitor, or
    /// with nothing kept and no size asked for, sizes it for its monitor; then shows it.
    /// </summary>
    private void Place(IPreferenceStore prefs)
    {
        _placed = true;
        if (!Options.RestorePlacement && !Options.FitsMonitor) return;
        var monitors = Monitors();
        var saved = Options.RestorePlacement ? WindowPlacement.Read(prefs) : null;
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        WindowPlacement p;
        string how;
        if (saved is { } kept)
        {
            p = kept.FitTo(monitors) with { Fullscreen = kept.Fullscreen || Options.Fullscreen };
            how = p == kept with { Fullscreen = p.Fullscreen } ? "as last time" : $"as last time, moved onto its monitor (was {kept.Width}x{kept.Height} at {kept.X},{kept.Y})";
        }
        else if (Options.FitsMonitor && monitors.Count > 0)
        {
            var m = RL.GetCurrentMonitor();
            var monitor = monitors[m >= 0 && m < monitors.Count ? m : 0];
            p = WindowPlacement.First(monitor) with { Fullscreen = Options.Fullscreen };
            how = $"for its {monitor.W}x{monitor.H} monitor";
        }
        else
        {
            if (Options.Fullscreen && !IsFullscreen) RL.ToggleBorderlessWindowed();
            return;
        }
        RL.SetWindowSize(p.Width, p.Height);
        RL.SetWindowPosition(p.X, p.Y);
        if (p.Fullscreen && !IsFullscreen)
        {
            _windowed = p with { Fullscreen = false };
            RL.ToggleBorderlessWindowed();
        }
        Log.Write($"Window placed {how}: {p.Width}x{p.Height} at {p.X},{p.Y}{(p.Fullscreen ? ", full screen" : "")}");
    }

    private static List<(int X, int Y, int W, int H)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (var i = 0; i < RL.GetMonitorCount(); i++)
        {
            var pos = RL.GetMonitorPosition(i);
            list.Add(((int)pos.X, (int)pos.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        return list;
    }

    private static void SetIcon(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return;
        var image = RL.LoadImage(path);
        try
        {
            // The window layer takes icons only as 8-bit RGBA.
            if (image.Width > 0 && image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Width > 0) RL.SetWindowIcon(image);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    // ---- closing ---------------------------------------------------------------------------------------

    /// <summary>Unloads textures, fonts and sounds and closes the audio device and the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            _rawButtons?.Dispose();
            _kept?.Dispose();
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
