/*
 * Starts the game around a small test screen, lets a controller on that screen play a timed
 * script, and prints what it measured once the loop ends. TryRun picks between two checks. The
 * input check sends real pointer and key events through XTestInput, with Driver gathering clicks,
 * layout, typed text and full-screen state by key. The placement check is run twice by its caller
 * on one data folder, and PlacementDriver hands its reading back through a static field. In both,
 * the script calls the host's Quit, and results are read only after host.Run has returned.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Settings;
using Sipwheel.Game.Ui;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Elements;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Routines;

namespace Sipwheel.WindowDriver;

/// <summary>
/// `--window-check`: the real window's input and shape, driven at the X server. Instant clicks (press and
/// release sent together, while the window sleeps between frames) on a button, then the window resized
/// while the screen shows. Prints one "WINDOW-RESULT key=value ..." line. Linux with an X display only.
/// </summary>
internal static class WindowCheck
{
    public const string ScreenName = "WindowCheck";
    /// <summary>
    /// Shared by the code that builds the button and by Check, which expects to find it at this
    /// height; both are in canvas units, not pixels.
    /// </summary>
    public const float ButtonAboveBottom = 120, ButtonWidth = 700;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        var pi = Array.IndexOf(args, "--placement-check");
        if (pi >= 0)
        {
            // Both values after the option must be there and the second must be one of the two
            // words. With the option and a folder only, pi is 0 and pi + 2 equals the length of 2,
            // so the usage is printed and the exit code is 64.
            if (pi + 2 >= args.Length || args[pi + 2] is not ("first" or "second"))
            {
                Console.Error.WriteLine("usage: --placement-check DATADIR first|second");
                exitCode = 64;
                return true;
            }
            exitCode = Placement(args[pi + 1], args[pi + 2] == "first");
            return true;
        }
        if (Array.IndexOf(args, "--window-check") < 0) return false;
        try
        {
            exitCode = Run(rawEdges: Array.IndexOf(args, "--no-raw-edges") < 0);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Window check failed: {e}");
            exitCode = 1;
        }
        return true;
    }

    private static int Run(bool rawEdges)
    {
        // Opened before the window and the temporary folder are made, so a machine without X test
        // input gets its result line at once and leaves nothing to tidy up.
        using var xtest = XTestInput.TryOpen();
        if (xtest == null)
        {
            Console.WriteLine("WINDOW-RESULT ok=0 failure=no_X_test_input");
            return 1;
        }
        var temp = Directory.CreateTempSubdirectory("sipwheel-windowcheck-");
        try
        {
            // Starts upright at 540x960, the size the script's resize loop also ends on.
            // RawButtonEdges comes from the command line, so the same clicks can be tried with and
            // without it.
            var host = new DesktopHost(new DesktopHostOptions { Width = 540, Height = 960, Audio = false, Fonts = GameFonts.Table, RawButtonEdges = rawEdges });
            var driver = new Driver(host, xtest);
            var app = GameComposition.Start(GameCompositionOptions.Offline(Path.Combine(temp.FullName, "data")) with
            {
                Host = new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit),
                Outside = new RecordingOutsideServices(),
                Screens = e => e.Screens.Register(ScreenName, engine =>
                {
                    var root = new Element(ScreenName);
                    Widgets.Backdrop(root);
                    var safe = Widgets.Column(root);
                    var button = Widgets.Button(safe, "Button", null, "Tap", width: ButtonWidth);
                    button.Rect.Pin(Anchor.Bottom).MoveUp(ButtonAboveBottom);
                    var field = Widgets.TextInput(safe, "Field", "Player/AddPlaceholder", width: 800);
                    field.Rect.Place(Anchor.Top, 800, Theme.ButtonHeight).MoveDown(300);
                    root.Add(driver);
                    return root;
                }),
            });
            app.Engine.LoadScreen(ScreenName);
            host.Run(app.Engine);
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Console.WriteLine("WINDOW-RESULT " + driver.Result());
            return driver.Failure == null ? 0 : 1;
        }
        finally
        {
            try { temp.Delete(recursive: true); } catch { /* best effort */ }
        }
    }

    /// <summary>
    /// The first run moves its window here. The second prints x, y, width and height in that order,
    /// so a placement kept exactly reads 60,40,700,800.
    /// </summary>
    public const int MovedX = 60, MovedY = 40, MovedWidth = 700, MovedHeight = 800;

    /// <summary>
    /// `--placement-check DATADIR first|second`: the first run moves and resizes its window and closes; the
    /// second reports where its window opened. Both keep the placement in DATADIR's preferences, as the game does.
    /// </summary>
    private static int Placement(string dataDir, bool first)
    {
        // No size is passed, so the window opens from the kept placement or from the host's own
        // default. The data folder belongs to the caller and is not deleted, because the second
        // run must find what the first one left.
        var host = new DesktopHost(new DesktopHostOptions { Audio = false, Fonts = GameFonts.Table, RestorePlacement = true, SavePlacement = true });
        var app = GameComposition.Start(new GameCompositionOptions
        {
            Settings = GameSettings.FromValues([new("DataDir", dataDir)]),
            Host = new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit),
            Backend = BackendChoice.None,
            Localization = new SingleLanguageLocalization(),
            Web = new OfflineWebClient(),
            Outside = new RecordingOutsideServices(),
            PushSetUp = false,
            EventManager = false,
            LogToConsole = false,
            LogToFile = false,
            Screens = e => e.Screens.Register(ScreenName, _ =>
            {
                var root = new Element(ScreenName);
                Widgets.Backdrop(root);
                root.Add(new PlacementDriver(host, first));
                return root;
            }),
        });
        app.Engine.LoadScreen(ScreenName);
        var opened = "";
        host.Run(app.Engine);
        // Read only now because the script sets it while the loop runs. The method returns 0
        // without judging the value; comparing the two runs is left to whoever reads the printed
        // line.
        opened = PlacementDriver.Opened;
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Console.WriteLine($"PLACEMENT-RESULT opened={opened}");
        return 0;
    }

    private sealed class PlacementDriver(DesktopHost host, bool first) : Controller
    {
        /// <summary>
        /// Static because the controller is made inside the screen factory and Placement holds no
        /// reference to it. One process makes one placement run, so nothing overwrites it.
        /// </summary>
        public static string Opened = "";

        protected override void Started() => StartRoutine(Script());

        private IEnumerator Script()
        {
            yield return new WaitForSecondsRealtime(0.5);
            var p = host.CurrentPlacement();
            // Taken before any move, so in both runs it tells where the window opened, not where
            // it ended.
            Opened = string.Create(CultureInfo.InvariantCulture, $"{p.X},{p.Y},{p.Width},{p.Height}");
            if (first)
            {
                host.ResizeWindow(MovedWidth, MovedHeight);
                host.MoveWindow(MovedX, MovedY);
                // Moves and resizes are requests to the window system; this gives them time to
                // take effect before the window closes.
                yield return new WaitForSecondsRealtime(0.5);
            }
            host.Quit();
        }
    }

    private sealed class Driver(DesktopHost host, XTestInput xtest) : Controller
    {
        /// <summary>
        /// Filled step by step by the script and printed as key=value pairs parted by spaces, so no
        /// value may contain a space. After a time limit the keys of the steps not reached are
        /// missing.
        /// </summary>
        private readonly Dictionary<string, string> _result = new();
        private int _clicks;
        private readonly DateTime _started = DateTime.UtcNow;
        public string? Failure { get; private set; }

        public string Result()
        {
            // Failure is set by the time limit alone, so ok=1 says that the script reached its
            // end. What each step found, such as double=2 or a bad resize, must be read from its
            // own key.
            _result["ok"] = Failure == null ? "1" : "0";
            _result["failure"] = Failure ?? "none";
            return string.Join(' ', _result.Select(kv => $"{kv.Key}={kv.Value}"));
        }

        protected override void Started()
        {
            Find<Button>("Safe/Button")!.AddListener(() => _clicks++);
            StartRoutine(Script());
        }

        protected override void Frame()
        {
            // The script's own waits add up to about 14 seconds, so 40 leaves room for a slow
            // machine; raise it if much is added to the script.
            if ((DateTime.UtcNow - _started).TotalSeconds > 40) { Failure ??= "time_limit"; host.Quit(); }
        }

        /// <summary>An element's centre on the X screen.</summary>
        private (int X, int Y) ButtonOnScreen(string path = "Safe/Button")
        {
            // WorldRect is in canvas units. Multiplying by the engine's scale gives window pixels,
            // and the host then turns those into a place on the desktop. It has to be asked for
            // again after each resize, since both the button and the scale may have changed.
            return host.ToDesktop(Find(path)!.Rect.WorldRect.Center * Engine.Scale);
        }

        private IEnumerator Script()
        {
            yield return new WaitForSecondsRealtime(0.5);
            var (x, y) = ButtonOnScreen();
            xtest.MoveTo(x, y);
            yield return new WaitForSecondsRealtime(0.5);
            // Counted from here so that the frames caused by moving the pointer are left out of
            // idle-steps.
            var stepsBefore = host.StepCount;

            // One instant click, sent from another thread while the window sleeps between frames.
            _ = Task.Run(async () => { await Task.Delay(400); xtest.InstantClicks(1); });
            // Covers the 0.4 s delay before the click and leaves 1.1 s for it to arrive. The steps
            // counted below span this whole wait, so a low number shows that the window really
            // slept.
            yield return new WaitForSecondsRealtime(1.5);
            _result["single"] = _clicks.ToString(CultureInfo.InvariantCulture);
            _result["idle-steps"] = (host.StepCount - stepsBefore).ToString(CultureInfo.InvariantCulture);

            // Two instant clicks in one go: two clicks, each once.
            _clicks = 0;
            xtest.InstantClicks(2);
            yield return new WaitForSecondsRealtime(1.0);
            _result["double"] = _clicks.ToString(CultureInfo.InvariantCulture);

            // The window resized while the screen shows: the layout follows.
            foreach (var (w, h) in new[] { (960, 540), (720, 720), (540, 960) })
            {
                // Wide, square, then upright again. The pause gives the window system and the
                // layout time to settle before Check; each size gets its own key, such as
                // resize-960x540.
                host.ResizeWindow(w, h);
                yield return new WaitForSecondsRealtime(0.8);
                _result[$"resize-{w}x{h}"] = Check(w, h);
            }

            // And a click still lands where the button now is.
            _clicks = 0;
            (x, y) = ButtonOnScreen();
            xtest.MoveTo(x, y);
            yield return new WaitForSecondsRealtime(0.3);
            xtest.InstantClicks(1);
            yield return new WaitForSecondsRealtime(0.8);
            _result["after-resize"] = _clicks.ToString(CultureInfo.InvariantCulture);

            // Keys typed into a field while the window sleeps between frames: every letter arrives, in order.
            (x, y) = ButtonOnScreen("Safe/Field");
            xtest.MoveTo(x, y);
            yield return new WaitForSecondsRealtime(0.3);
            xtest.InstantClicks(1);
            yield return new WaitForSecondsRealtime(1.0);
            // Slow enough for the window to fall asleep between keys.
            _ = Task.Run(() => xtest.Type("sipwheel2026", pauseMs: 250));
            // Twelve letters at 0.25 s each make 3 s, plus 1 s to spare. The typing runs on
            // another thread and is not awaited, so this must grow with the text or the pause.
            yield return new WaitForSecondsRealtime(12 * 0.25 + 1.0);
            _result["typed"] = Find<TextField>("Safe/Field")!.Text is { Length: > 0 } t ? t : "(empty)";

            // F11: full screen over the whole monitor, and back to the window as it was.
            var before = host.CurrentPlacement();
            xtest.Key("F11");
            yield return new WaitForSecondsRealtime(0.8);
            var full = host.IsFullscreen && host.WindowSize == host.MonitorSize;
            // While full screen, the placement must still hold the window's own position and size,
            // with the Fullscreen flag as the sole difference; that is what the way back relies
            // on.
            var kept = host.CurrentPlacement() == before with { Fullscreen = true };
            xtest.Key("F11");
            yield return new WaitForSecondsRealtime(0.8);
            var back = !host.IsFullscreen && host.CurrentPlacement() == before;
            // Any miss lists all three findings, for example full_True_kept_False_back_True, so
            // the half of the switch that failed can be told from the line.
            _result["f11"] = full && kept && back ? "ok" : $"full_{full}_kept_{kept}_back_{back}";
            host.Quit();
        }

        /// <summary>"ok" when the canvas follows the window and the button keeps to the bottom centre, else what is wrong.</summary>
        private string Check(int w, int h)
        {
            var screen = host.WindowSize;
            // Checked first and returned at once: if the window did not take the size, or the
            // engine has not caught up with it, the layout figures below would mean nothing.
            if (screen != (w, h)) return $"window_is_{screen.Width}x{screen.Height}";
            if (Engine.WindowSize != host.WindowPixels) return "engine_window_size_behind";
            var canvas = Engine.CanvasSize;
            var r = Find("Safe/Button")!.Rect.WorldRect;
            var problems = new StringBuilder();
            // One canvas unit of slack allows for rounding. On a canvas 1920 high, say, the
            // button's bottom must lie between 1799 and 1801. From here on problems are gathered,
            // so one run shows them all.
            if (Math.Abs(r.Bottom - (canvas.Y - ButtonAboveBottom)) > 1) problems.Append($"bottom_{r.Bottom:0}_in_{canvas.Y:0};");
            if (Math.Abs(r.Center.X - canvas.X / 2) > 1) problems.Append($"centre_{r.Center.X:0}_in_{canvas.X:0};");
            // The bottom edge is missing here because the test on r.Bottom above already holds it.
            if (r.X < 0 || r.Right > canvas.X || r.Y < 0) problems.Append("outside;");
            var art = Engine.ScreenRoot!.Find("Background/Art")!.Rect.WorldRect;
            // The art may reach past the canvas on any side but must not fall short by more than
            // half a unit, which would show as a bare strip.
            if (art.X > 0.5f || art.Y > 0.5f || art.Right < canvas.X - 0.5f || art.Bottom < canvas.Y - 0.5f) problems.Append("backdrop_short;");
            return problems.Length == 0 ? "ok" : problems.ToString().TrimEnd(';');
        }
    }
}
