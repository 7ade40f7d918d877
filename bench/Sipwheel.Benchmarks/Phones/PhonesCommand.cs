using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Sipwheel.Benchmarks.Window;
using Sipwheel.EmbeddedService;
using Sipwheel.EmbeddedService.Phones;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Notices;
using Sipwheel.Game.Screens;
using Sipwheel.Game.Screens.Roster;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Controls;
using Sipwheel.Platform.Raylib;

namespace Sipwheel.Benchmarks.Phones;

/// <summary>
/// `phones [--actions 200] [--seconds 10] [--window WxH] [--idle]`: the game in its real window on the roster with the
/// phone room open, phones as HTTP clients on 127.0.0.1. First one phone changes its avatar N times, one at a
/// time, and each time the milliseconds from sending the request to the first frame whose roster shows the new
/// avatar are taken; then the window's frame times (drawing every frame at the display rate; with --idle the window rests between changes, as the program's does) and the
/// process's CPU over the same seconds with no phone in and with 20 phones joined, each holding its stream of
/// changes open and asking for the room's state twice a second, and the same with one of them flooding.
/// </summary>
[BenchCommand("phones", "phone action to the change in the window, and frame times with 20 phones against none")]
public static class PhonesCommand
{
    public static int Run(string[] args)
    {
        var actions = 200;
        var seconds = 10.0;
        int width = 1280, height = 720;
        var idle = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--actions" && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var a) && a is > 0 and <= 10_000) { actions = a; i++; }
            else if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 600) { seconds = s; i++; }
            else if (args[i] == "--idle") idle = true;
            else if (args[i] == "--window" && i + 1 < args.Length && DesktopHostOptions.TryParseSize(args[i + 1], out var w, out var h)) { width = w; height = h; i++; }
            else
            {
                Console.Error.WriteLine("usage: phones [--actions 200] [--seconds 10] [--window WxH] [--idle]");
                return 64;
            }
        }

        using var display = XvfbForBench.EnsureDisplay();
        var data = Directory.CreateTempSubdirectory("sipwheel-phonesbench-");
        var settings = GameSettings.Load(["--data-dir", data.FullName]);
        var host = new DesktopHost(new DesktopHostOptions { Width = width, Height = height, Fonts = GameFonts.Table, IdleWhenStill = idle });
        var app = GameComposition.StartAsync(new GameCompositionOptions
        {
            Settings = settings,
            Host = new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit),
            BackendHost = new EmbeddedServiceHost(),
            PhoneRoomHost = new PhoneRoomServer(),
            LogToConsole = false,
        }).GetAwaiter().GetResult();
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = false, MaxConnectionsPerServer = 100 }) { Timeout = TimeSpan.FromSeconds(20) };
        using var stop = new CancellationTokenSource();
        try
        {
            var engine = app.Engine;
            engine.Services.Prefs.SetString(DailyNotice.DateKey, DailyNotice.Today());
            engine.LoadScreen(ScreenNames.Loader);
            Until(host, engine, () => engine.CurrentScreen == ScreenNames.Player, 30);
            app.PhoneRoom.Open();
            Until(host, engine, () => app.PhoneRoom.Address != null, 30);
            var room = $"http://127.0.0.1:{app.PhoneRoom.Port}{app.PhoneRoom.RoomPath}";
            // The panel goes away: the roster behind it is what changes.
            engine.FindControllers<Game.Phones.PhoneRoomPanel>().Single().Element.SetActive(false);

            var first = Seat(http, room);
            Wait(host, engine, Post(http, room, first, "join", new { name = "Bench 0" }));
            var player = app.State.Players.Single();
            var entry = engine.FindByName(player.UniqueId)!.Require<RosterEntryParts>();
            var latencies = new List<double>();
            for (var n = 0; n < actions; n++)
            {
                var target = player.Avatar % 11 + 1;
                var picture = engine.Resources.GetPicture(RosterScreen.AvatarPath(target));
                var clock = Stopwatch.StartNew();
                var sent = Post(http, room, first, "avatar", new { avatar = target });
                while (!ReferenceEquals(entry.Avatar.Picture, picture))
                {
                    host.Frame(engine);
                    if (clock.Elapsed.TotalSeconds > 10) throw new TimeoutException("the avatar never changed in the window");
                }
                latencies.Add(clock.Elapsed.TotalMilliseconds);
                Wait(host, engine, sent);
                // the phone's allowance: a player taps, a flood does not
                var pause = Stopwatch.StartNew();
                while (pause.Elapsed.TotalMilliseconds < 170) host.Frame(engine);
            }

            var none = Frames(host, engine, seconds);
            var seats = new List<string> { first };
            for (var i = 1; i < Game.Phones.PhoneRoom.MaxPhones; i++)
            {
                var seat = Seat(http, room);
                Wait(host, engine, Post(http, room, seat, "join", new { name = "Bench " + i.ToString(CultureInfo.InvariantCulture) }));
                seats.Add(seat);
            }
            var busy = seats.Select(seat => Task.Run(() => Phone(http, room, seat, stop.Token))).ToList();
            var twenty = Frames(host, engine, seconds);
            // One of them floods: as many requests as its connections carry, answered 429 past its allowance.
            using var floodStop = new CancellationTokenSource();
            var refused = 0L;
            var flood = Enumerable.Range(0, 8).Select(_ => Task.Run(async () =>
            {
                while (!floodStop.IsCancellationRequested)
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, room + "state") { Content = JsonContent.Create(new { }) };
                    request.Headers.Add("X-Seat", seats[1]);
                    using var r = await http.SendAsync(request).ConfigureAwait(false);
                    if ((int)r.StatusCode == 429) Interlocked.Increment(ref refused);
                }
            })).ToList();
            var flooded = Frames(host, engine, seconds);
            floodStop.Cancel();
            Wait(host, engine, Task.WhenAll(flood));
            stop.Cancel();
            Wait(host, engine, Task.WhenAll(busy));

            Console.WriteLine($"phone room, {width}x{height} window{(idle ? " resting when still" : "")} under {(Environment.GetEnvironmentVariable("DISPLAY") ?? "?")}, loopback");
            Console.WriteLine($"  phone action to the change in the window, {actions} avatar changes: p50 {Pct(latencies, 50):0.0} ms, p95 {Pct(latencies, 95):0.0} ms, max {latencies.Max():0.0} ms");
            Console.WriteLine($"  frame time over {seconds:0.#} s      {"frames",8} {"p50 ms",8} {"p95 ms",8} {"p99 ms",8} {"max ms",8} {"CPU s",8}");
            Print("no phone in", none);
            Print($"{seats.Count} phones in", twenty);
            Print($"{seats.Count} in, one flooding", flooded);
            Console.WriteLine($"  the flood: {refused} requests answered 429 in {seconds:0.#} s");
            return 0;
        }
        finally
        {
            stop.Cancel();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            host.Dispose();
            try { data.Delete(recursive: true); } catch (IOException) { }
        }
    }

    private static void Print(string name, (List<double> Times, double Cpu) run) =>
        Console.WriteLine($"  {name,-26} {run.Times.Count,8} {Pct(run.Times, 50),8:0.00} {Pct(run.Times, 95),8:0.00} {Pct(run.Times, 99),8:0.00} {run.Times.Max(),8:0.00} {run.Cpu,8:0.00}");

    private static double Pct(List<double> values, double p)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    /// <summary>The time of each of the window's frames (the frame's own work and its wait for the display rate).</summary>
    private static (List<double> Times, double Cpu) Frames(DesktopHost host, Platform.Hosting.Engine engine, double seconds)
    {
        var times = new List<double>();
        using var self = Process.GetCurrentProcess();
        var cpu = self.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        var frame = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame.Restart();
            host.Frame(engine);
            times.Add(frame.Elapsed.TotalMilliseconds);
        }
        self.Refresh();
        return (times, (self.TotalProcessorTime - cpu).TotalSeconds);
    }

    private static void Until(DesktopHost host, Platform.Hosting.Engine engine, Func<bool> done, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            host.Frame(engine);
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the game did not get there in time");
        }
    }

    private static void Wait(DesktopHost host, Platform.Hosting.Engine engine, Task task)
    {
        Until(host, engine, () => task.IsCompleted, 30);
        task.GetAwaiter().GetResult();
    }

    private static string Seat(HttpClient http, string room)
    {
        using var r = http.PostAsync(room + "seat", null).GetAwaiter().GetResult();
        r.EnsureSuccessStatusCode();
        return r.Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult().GetProperty("seat").GetString()!;
    }

    private static async Task Post(HttpClient http, string room, string seat, string what, object body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, room + what) { Content = JsonContent.Create(body) };
        request.Headers.Add("X-Seat", seat);
        using var r = await http.SendAsync(request).ConfigureAwait(false);
        r.EnsureSuccessStatusCode();
    }

    /// <summary>A phone in the room: its stream of changes read as it comes, and the room's state asked for twice a second.</summary>
    private static async Task Phone(HttpClient http, string room, string seat, CancellationToken ct)
    {
        try
        {
            using var stream = await http.GetAsync(room + "events?seat=" + seat, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var reader = new StreamReader(await stream.Content.ReadAsStreamAsync(ct).ConfigureAwait(false));
            var reading = Task.Run(async () => { while (await reader.ReadLineAsync(ct).ConfigureAwait(false) != null) { } }, ct);
            while (!ct.IsCancellationRequested)
            {
                // the flooding phone's own requests are refused too while it floods
                try { await Post(http, room, seat, "state", new { }).ConfigureAwait(false); }
                catch (HttpRequestException e) when (e.StatusCode == System.Net.HttpStatusCode.TooManyRequests) { }
                await Task.Delay(500, ct).ConfigureAwait(false);
            }
            await reading.ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
    }
}
