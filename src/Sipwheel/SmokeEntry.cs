using System.Collections;
using System.Numerics;
using System.Text;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Controllers;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Hosting;
using Sipwheel.Platform.Input;
using Sipwheel.Platform.Localisation;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Services;

namespace Sipwheel;

/// <summary>
/// `--smoke-test OUT.png [--window WxH]`: opens the real window on the smoke screen, types into its field and
/// taps its button through the host's own input path, drags its scroll area, saves a screenshot and quits.
/// Prints one "SMOKE-RESULT key=value ..." line that the smoke test reads.
/// </summary>
internal static class SmokeEntry
{
    public const string Typed = "Zoë Łukasz Ψ Дима";
    public const double TimeLimitSeconds = 45;

    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        var i = Array.IndexOf(args, "--smoke-test");
        if (i < 0) return false;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("usage: --smoke-test OUT.png [--window WxH]");
            exitCode = 64;
            return true;
        }
        int w = DesktopHostOptions.DefaultWidth, h = DesktopHostOptions.DefaultHeight;
        var wi = Array.IndexOf(args, "--window");
        if (wi >= 0 && (wi + 1 >= args.Length || !DesktopHostOptions.TryParseSize(args[wi + 1], out w, out h)))
        {
            Console.Error.WriteLine("--window needs a size such as 540x960");
            exitCode = 64;
            return true;
        }
        try
        {
            exitCode = Run(Path.GetFullPath(args[i + 1]), w, h);
        }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            exitCode = 1;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"Smoke test failed: {e}");
            exitCode = 1;
        }
        return true;
    }

    private static int Run(string outPng, int width, int height)
    {
        Console.OutputEncoding = Encoding.UTF8;
        var sink = new ConsoleLogSink();
        Log.AddSink(sink);
        var temp = Directory.CreateTempSubdirectory("sipwheel-smoke-");
        try
        {
            if (File.Exists(outPng)) File.Delete(outPng);
            var host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, TargetFps = 60, VSync = false, Fonts = GameFonts.Table });
            var driver = new SmokeDriver(host, outPng);
            // The smoke screen alone, through the game's composition: no backend, nothing written but the screenshot.
            var app = GameComposition.Start(new GameCompositionOptions
            {
                Settings = GameSettings.FromValues([new("DataDir", Path.Combine(temp.FullName, "data"))]),
                Host = new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit),
                Backend = BackendChoice.None,
                MemoryPreferences = true,
                Localization = new SmokeLocalization(),
                Web = new OfflineWebClient(),
                Outside = new SmokeOutside(host),
                PushSetUp = false,
                EventManager = false,
                LogToConsole = false,
                LogToFile = false,
                ResourcesRoot = Path.Combine(temp.FullName, "resources"),
                Screens = e => e.Screens.Register(SmokeScene.ScreenName, engine =>
                {
                    var root = SmokeScene.Build(engine);
                    root.Add(driver);
                    return root;
                }),
            });
            var engine = app.Engine;
            engine.LoadScreen(SmokeScene.ScreenName);
            var fonts = host.Fonts;
            host.Run(engine);
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();

            var drawnTyped = Typed.EnumerateRunes().Where(r => !RaylibFonts.IsInvisible(r.Value)).All(r => fonts.DrawnCodepoints.Contains(r.Value));
            var png = PngProbe.Summarise(outPng);
            var ok = driver.Finished && driver.ScreenshotOk && png != null;
            Console.WriteLine($"SMOKE-FIELD={driver.FieldText}");
            if (fonts.MissingGlyphCount > 0) Console.WriteLine($"SMOKE-MISSING={fonts.DescribeMissing()}");
            Console.WriteLine(
                $"SMOKE-RESULT ok={B(ok)} tapped={driver.Taps} typed-ok={B(driver.FieldText == Typed)} end-edit={B(driver.EndEdited)} " +
                $"scrolled={B(driver.ScrollOffset > 1)} missing-glyphs={fonts.MissingGlyphCount} typed-glyphs-drawn={B(drawnTyped)} " +
                $"png={(png is { } p ? $"{p.Width}x{p.Height}" : "none")} colours={png?.DistinctColours ?? 0} samples={png?.Samples ?? 0} " +
                $"frames={host.FrameCount} failure={driver.Failure ?? "none"}");
            return ok ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(sink);
            try { temp.Delete(recursive: true); } catch { /* a temp folder left behind is harmless */ }
        }
    }

    private static int B(bool b) => b ? 1 : 0;

    /// <summary>Plays the scripted part of the smoke test through the host's input queue.</summary>
    private sealed class SmokeDriver(DesktopHost host, string outPng) : Controller
    {
        private readonly DateTime _started = DateTime.UtcNow;

        public bool Finished { get; private set; }
        public bool ScreenshotOk { get; private set; }
        public int Taps { get; private set; }
        public bool EndEdited { get; private set; }
        public string FieldText { get; private set; } = "";
        public float ScrollOffset { get; private set; }
        public string? Failure { get; private set; }

        protected override void Started()
        {
            Find<Button>("Button")!.AddListener(() =>
            {
                Taps++;
                Find<Label>("Status")!.Text = $"Tapped {Taps}× — <b>thanks!</b>";
            });
            Find<TextField>("Field")!.OnEndEdit(_ => EndEdited = true);
            host.ScreenshotSaved += (_, ok) => { ScreenshotOk = ok; };
            StartRoutine(Script());
        }

        protected override void Frame()
        {
            if (!Finished && (DateTime.UtcNow - _started).TotalSeconds > TimeLimitSeconds) Fail("time limit reached");
        }

        private Vector2 Centre(string path) => Find(path)!.Rect.WorldRect.Center * Engine.Scale;

        private IEnumerator Script()
        {
            for (var i = 0; i < 3; i++) yield return null;

            var field = Find<TextField>("Field")!;
            host.EnqueueTap(Centre("Field"));
            for (var i = 0; i < 30 && !field.IsFocused; i++) yield return null;
            if (!field.IsFocused) { Fail("the field did not take the focus"); yield break; }
            host.EnqueueText(Typed);
            yield return null;
            yield return null;
            FieldText = field.Text;
            host.EnqueueKey(Key.Enter);
            yield return null;
            yield return null;

            host.EnqueueTap(Centre("Button"));
            for (var i = 0; i < 30 && Taps == 0; i++) yield return null;

            // Drag the scroll area's content up by a third of its height.
            var scroll = Find<ScrollArea>("Scroll")!;
            var from = Centre("Scroll");
            var dy = 100 * Engine.Scale;
            host.EnqueuePointer(from, true);
            for (var k = 1; k <= 8; k++) host.EnqueuePointer(from - new Vector2(0, dy * k / 8), true);
            host.EnqueuePointer(from - new Vector2(0, dy), false);
            for (var i = 0; i < 40; i++) yield return null;
            ScrollOffset = scroll.Offset;

            host.CaptureScreenshot(outPng);
            yield return null;
            for (var i = 0; i < 10 && !ScreenshotOk; i++) yield return null;
            Finished = true;
            host.Quit();
        }

        private void Fail(string why)
        {
            Failure = why.Replace(' ', '_');
            Log.Write($"Smoke test: {why}");
            Finished = false;
            host.Quit();
        }
    }

    private sealed class SmokeOutside(DesktopHost host) : IOutsideServices
    {
        public bool OpenUrl(string url) => false;
        public void RequestStoreReview(string storePageUrl) { }
        public string DeviceModel => "Desktop";
        public string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;
        public void CaptureScreenshot(string pngPath) => host.CaptureScreenshot(pngPath);
        public void Quit() => host.Quit();
    }

    /// <summary>Two languages, Greek current, so the localised label shows a translated term.</summary>
    private sealed class SmokeLocalization : ILocalization
    {
        private readonly Dictionary<string, Dictionary<string, string>> _terms = new()
        {
            [SmokeScene.GreetingTerm] = new() { ["English"] = "Cheers!", ["Greek"] = "Στην υγειά μας!" },
        };

        public IReadOnlyList<string> Languages { get; } = ["English", "Greek"];
        public string CurrentLanguage { get; set; } = "Greek";
        public string GetTranslation(string term) => GetTranslation(term, CurrentLanguage);

        public string GetTranslation(string term, string language) =>
            _terms.TryGetValue(term, out var row) ? row.GetValueOrDefault(language) ?? row.GetValueOrDefault("English") ?? term : term;

        public bool HasTerm(string term) => _terms.ContainsKey(term);
        public event Action? LanguageChanged { add { } remove { } }
    }

    private sealed class ConsoleLogSink : ILogSink
    {
        public void Write(string line) => Console.Error.WriteLine("[log] " + line);
    }
}
