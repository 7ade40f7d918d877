/*
 * Measures what a frame of one still screen costs through the desktop host, against a bare Raylib
 * loop that replays the same draw commands. TryRun parses the options, makes sure of a display and
 * calls Measure once per size. Measure opens the host's window and warms it up, then hands the
 * engine's draw list to BareRaylibLoop, which copies it. The bare loop opens no window of its own,
 * so it has to be built after the host and disposed before it. Samples gathers the timings of the
 * alternating rounds and prints the averages.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sipwheel.Game.Composition;
using Sipwheel.Platform.Headless;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Rendering;
using Sipwheel.Platform.Resources;
using Sipwheel.Platform.Text;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Sipwheel.Benchmarks.Window;

/// <summary>
/// `window [--size WxH] [--frames N] [--rounds N] [--screenshot DIR] [--whole]`: in the real window, the CPU time per
/// frame of the 300-element screen (engine step + drawing through the desktop host) against a bare Raylib
/// loop that draws the same rectangles, pictures and texts, alternating in rounds in one run. The screen stands
/// still, so the host copies its kept frame: --whole makes it draw every frame whole, for the drawing's cost.
/// Where there is no DISPLAY on Linux it starts Xvfb for the run.
/// </summary>
public static class WindowBenchmark
{
    /// <summary>
    /// The return value says whether the command was this one, not whether it succeeded: a wrong
    /// option also returns true, with exitCode 64.
    /// </summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length == 0 || args[0] != "window") return false;
        var o = WindowRunOptions.Parse(args, 1, "window", frames: 300);
        if (o == null)
        {
            exitCode = 64;
            return true;
        }
        // The display has to exist before the first host opens its window, and it stays up until
        // every size has been measured.
        using var display = XvfbForBench.EnsureDisplay();
        foreach (var (w, h) in o.Sizes) Measure(w, h, o.Frames, o.Rounds, o.Shots, o.Whole);
        return true;
    }

    private static void Measure(int width, int height, int frames, int rounds, string? shots, bool whole)
    {
        var temp = Directory.CreateTempSubdirectory("sipwheel-windowbench-");
        // VSync and idling are off, so that the wall time holds work and not waiting.
        // RedrawChangesOnly is the reverse of --whole.
        var host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, TargetFps = -1, VSync = false, Audio = false, Fonts = GameFonts.Table, IdleWhenStill = false, RedrawChangesOnly = !whole });
        GameApp? app = null;
        try
        {
            app = GameComposition.Start(GameCompositionOptions.Offline(Path.Combine(temp.FullName, "data")) with
            {
                Host = new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit),
                Outside = new RecordingOutsideServices(),
                ResourcesRoot = temp.FullName,
                Screens = e => e.Screens.Register(WindowBenchScreen.Name, engine => WindowBenchScreen.Build(engine, temp.FullName)),
            });
            var engine = app.Engine;
            engine.LoadScreen(WindowBenchScreen.Name);
            var elements = WindowBenchScreen.CountElements(engine.ScreenRoot!) - 3; // less the root and two columns
            // The warm-up keeps first-use work out of the samples and fills the draw list that the
            // bare loop copies below.
            for (var i = 0; i < 60; i++) host.Frame(engine);
            if (shots != null)
            {
                Directory.CreateDirectory(shots);
                host.CaptureScreenshot(Path.Combine(shots, $"window-bench-{width}x{height}.png"));
                host.Frame(engine);
            }

            // Declared inside the try block, so its fonts and textures are unloaded before the
            // finally block disposes the host and its window.
            using var bare = new BareRaylibLoop(engine.DrawList, host.Fonts);
            for (var i = 0; i < 60; i++) bare.Frame();

            var ours = new Samples();
            var theirs = new Samples();
            var stepOnly = new Samples();
            var idle = new Platform.Input.InputFrame();
            // The three blocks take turns, so that a slow drift of the machine's speed falls on
            // all of them alike. With the default 5 rounds of 300 frames, each gets 1500 samples.
            for (var r = 0; r < rounds; r++)
            {
                ours.Block(frames, () => host.Frame(engine));
                theirs.Block(frames, bare.Frame);
                stepOnly.Block(frames, () => engine.Step(1 / 60f, idle));
            }
            // Length counts UTF-16 units, so a character outside the basic plane counts as two.
            var glyphs = engine.DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).Sum(c => c.Text!.Length);
            Console.WriteLine($"window {width}x{height}: {elements} elements, {engine.DrawList.Count} draw commands, {bare.Texts} text runs ({glyphs} characters), {bare.Rects} rectangles, {bare.Pictures} pictures; {rounds} x {frames} frames each");
            Console.WriteLine($"  {"",-24} {"main CPU ms/frame",18} {"process CPU ms/frame",21} {"wall ms/frame",14} {"wall median",12}");
            ours.Print("Sipwheel engine + host");
            theirs.Print("bare Raylib loop");
            stepOnly.Print("engine step alone");
            Console.WriteLine($"  ratio (main-thread CPU): {ours.MainCpuMs / theirs.MainCpuMs:0.00}x   (process CPU): {ours.ProcessCpuMs / theirs.ProcessCpuMs:0.00}x   (wall): {ours.WallMs / theirs.WallMs:0.00}x");
        }
        finally
        {
            // The app goes first, because it holds the host's text measurer, audio and callbacks.
            // It is null when its start failed.
            app?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.Dispose();
            try { temp.Delete(recursive: true); } catch { /* best effort */ }
        }
    }

    private sealed class Samples
    {
        /// <summary>
        /// One entry per frame over all blocks; its count is also the divisor for the two CPU
        /// totals.
        /// </summary>
        private readonly List<double> _wall = new();
        private double _thread, _process;

        /// <summary>
        /// Wall time is taken per frame, but the CPU clocks are read only around the whole block.
        /// Process time takes in every thread, so it can exceed the main thread's.
        /// </summary>
        public void Block(int frames, Action frame)
        {
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            var p0 = self.TotalProcessorTime;
            var t0 = ThreadCpu.Now();
            for (var i = 0; i < frames; i++)
            {
                var start = Stopwatch.GetTimestamp();
                frame();
                _wall.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            _thread += (ThreadCpu.Now() - t0) * 1000;
            // Process caches its figures; without a refresh here the difference could be taken
            // from the earlier reading.
            self.Refresh();
            _process += (self.TotalProcessorTime - p0).TotalMilliseconds;
        }

        public double MainCpuMs => _thread / _wall.Count;
        public double ProcessCpuMs => _process / _wall.Count;
        public double WallMs => _wall.Average();
        /// <summary>
        /// For an even count this is the upper of the two middle values: with 4 samples it takes
        /// index 2, the third smallest.
        /// </summary>
        public double WallMedian => _wall.Order().ElementAt(_wall.Count / 2);

        public void Print(string name) =>
            Console.WriteLine($"  {name,-24} {MainCpuMs,18:0.000} {ProcessCpuMs,21:0.000} {WallMs,14:0.000} {WallMedian,12:0.000}");
    }

    private static class ThreadCpu
    {
        /// <summary>
        /// Field order and width have to match the native timespec of 64-bit Linux, because
        /// clock_gettime writes straight into it.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec { public long Sec; public long Nsec; }

        [DllImport("libc", EntryPoint = "clock_gettime")]
        private static extern int ClockGetTime(int clock, out TimeSpec t);

        /// <summary>CPU seconds used by the calling thread (wall time where the clock is not available).</summary>
        public static double Now()
        {
            // Only differences between two readings mean anything. 2 s and 500,000,000 ns give
            // 2.5; the fallback is in seconds too, so Block's arithmetic holds for both.
            if (OperatingSystem.IsLinux() && ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0)
                return t.Sec + t.Nsec / 1e9;
            return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        }
    }
}

/// <summary>
/// Draws a fixed copy of a draw list with plain Raylib calls: rectangles, textures and DrawTextEx with one
/// font per face and pixel size, as a hand-written Raylib program would.
/// </summary>
internal sealed class BareRaylibLoop : IDisposable
{
    private readonly DrawCommand[] _commands;
    private readonly RlColor _clear;
    private readonly Dictionary<(FontFace, int), Font> _fonts = new();
    private readonly Dictionary<Picture, Texture2D> _textures = new();

    public BareRaylibLoop(DrawList list, RaylibFonts fonts)
    {
        _commands = list.Commands.ToArray();
        _clear = RaylibRenderer.ToRl(list.ClearColor);
        var codepoints = RaylibFonts.WantedCodepoints();
        RL.SetTraceLogLevel(TraceLogLevel.Error); // row-packed atlases warn about every tall glyph
        // Counts the commands and loads every font and texture up front, so that Frame spends its
        // time on drawing alone.
        foreach (var c in _commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Rect: Rects++; break;
                case DrawKind.Picture:
                    Pictures++;
                    // A picture without a file path is counted but gets no texture, and Frame then
                    // skips it.
                    if (c.Picture?.FilePath is { } path && !_textures.ContainsKey(c.Picture))
                        _textures[c.Picture] = RL.LoadTexture(path);
                    break;
                case DrawKind.Text:
                    Texts++;
                    // Frame has to build this key with the same rounding, or its lookup throws.
                    // MathF.Round takes halves to the even number: 16.5 gives 16 and 17.5 gives
                    // 18.
                    var key = (c.Face, (int)MathF.Round(c.FontSize));
                    // A size that rounds to 0 is loaded at 1 pixel but stays under key 0, where
                    // Frame looks for it.
                    if (!_fonts.ContainsKey(key))
                        _fonts[key] = RL.LoadFontEx(fonts.Table.PathOf(c.Face), Math.Max(1, key.Item2), codepoints, codepoints.Length);
                    break;
            }
        }
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public int Rects { get; }
    public int Pictures { get; }
    public int Texts { get; }

    public void Frame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(_clear);
        // The commands are replayed in list order, since later ones paint over earlier ones and
        // the clip commands act on what follows them.
        foreach (ref readonly var c in _commands.AsSpan())
        {
            var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
            switch (c.Kind)
            {
                case DrawKind.Rect:
                    // Raylib wants roundness from 0 to 1 as a share of half the shorter side.
                    // Radius 10 on a 100x40 rectangle gives 2 * 10 / 40 = 0.5, and radius 30 is
                    // capped at 1.
                    if (c.CornerRadius > 0.5f)
                        RL.DrawRectangleRounded(rect, Math.Min(1, 2 * c.CornerRadius / Math.Min(rect.Width, rect.Height)), 0, RaylibRenderer.ToRl(c.Color));
                    else RL.DrawRectangleRec(rect, RaylibRenderer.ToRl(c.Color));
                    break;
                case DrawKind.Picture when c.Picture != null && _textures.TryGetValue(c.Picture, out var tex):
                    RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0, RaylibRenderer.ToRl(c.Color));
                    break;
                case DrawKind.Text:
                    var font = _fonts[(c.Face, (int)MathF.Round(c.FontSize))];
                    // The size passed is the unrounded one, so text of size 16.4 is scaled up
                    // slightly from the 16-pixel font.
                    RL.DrawTextEx(font, c.Text!, c.Origin, c.FontSize, 0, RaylibRenderer.ToRl(c.Color));
                    break;
                case DrawKind.PushClip:
                    RL.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height);
                    break;
                case DrawKind.PopClip:
                    RL.EndScissorMode();
                    break;
            }
        }
        RL.EndDrawing();
    }

    /// <summary>
    /// Needs the window still open, because fonts and textures live in its graphics context.
    /// </summary>
    public void Dispose()
    {
        foreach (var f in _fonts.Values) RL.UnloadFont(f);
        foreach (var t in _textures.Values) RL.UnloadTexture(t);
    }
}

/// <summary>Starts Xvfb for the benchmark when there is no display (Linux only).</summary>
internal sealed class XvfbForBench : IDisposable
{
    /// <summary>
    /// Stays null when a display was already there or none is needed, and Dispose then does
    /// nothing.
    /// </summary>
    private Process? _process;

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    public static XvfbForBench EnsureDisplay()
    {
        var x = new XvfbForBench();
        if (!OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return x;
        for (var n = 150; n < 250; n++)
        {
            // A lock file or a socket marks the number as taken by another X server.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process p;
            try
            {
                p = Process.Start(new ProcessStartInfo("Xvfb")
                {
                    ArgumentList = { $":{n}", "-screen", "0", "2048x2048x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    UseShellExecute = false,
                })!;
            }
            catch (System.ComponentModel.Win32Exception)
            {
                throw new InvalidOperationException("There is no DISPLAY and Xvfb is not installed (Debian: apt-get install -y xvfb xauth).");
            }
            // The redirected error stream has to be drained, or a full pipe would block Xvfb.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // The socket file appearing is the sign that the server listens; it is polled every 50
            // ms for at most 10 seconds.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // An early exit, as when another server took the number after the check above, moves
            // on to the next number.
            if (p.HasExited) continue;
            // The window library reads the native environment, which Environment.SetEnvironmentVariable does not change.
            SetEnv("DISPLAY", $":{n}", 1);
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            x._process = p;
            return x;
        }
        throw new InvalidOperationException("Could not start Xvfb on a free display.");
    }

    public void Dispose()
    {
        if (_process is not { HasExited: false } p) return;
        // Signal 15 (SIGTERM) lets Xvfb end in order and remove its lock and socket; Kill follows
        // only after 5 seconds.
        SendSignal(p.Id, 15);
        if (!p.WaitForExit(5000)) p.Kill();
    }
}
