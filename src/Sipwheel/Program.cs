using Sipwheel.EmbeddedService;
using Sipwheel.Game.Composition;
using Sipwheel.Game.Settings;
using Sipwheel.Platform.Logging;
using Sipwheel.Platform.Raylib;
using Sipwheel.Platform.Services;

// The window layer is bound to the thread that opened it: everything below stays on the main thread
// (no await between opening the window and closing it).
if (Sipwheel.SmokeEntry.TryRun(args, out var smokeExit)) return smokeExit;

GameSettings settings;
try
{
    settings = GameSettings.Load(args);
}
catch (SettingsException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(GameSettings.Usage);
    return 2;
}

// The log and the embedded service start first; the service comes up while the window opens.
var start = GameComposition.Begin(new GameCompositionOptions
{
    Settings = settings,
    BackendHost = new EmbeddedServiceHost(),
    PhoneRoomHost = new Sipwheel.EmbeddedService.Phones.PhoneRoomServer(),
});

DesktopHost host;
try
{
    host = new DesktopHost(new DesktopHostOptions
    {
        // Without --window the first window is sized for the monitor.
        Width = settings.Window?.Width ?? 0,
        Height = settings.Window?.Height ?? 0,
        Fullscreen = settings.Fullscreen,
        Fonts = GameFonts.Table,
        IconPath = Path.Combine(GameApp.ResourcesRoot, "Icons", "app.png"),
        // A size or full screen asked for on the command line wins over the last run's placement.
        RestorePlacement = settings.Window == null && !settings.Fullscreen,
        SavePlacement = true,
    });
}
catch (InvalidOperationException e)
{
    // No display or no OpenGL: one line that says so, and the log and the service closed, not a crash.
    Log.Write(e.Message);
    Console.Error.WriteLine(e.Message);
    start.AbandonAsync().AsTask().GetAwaiter().GetResult();
    return 1;
}
using var ownedHost = host;

GameApp app;
try
{
    app = start.ComposeAsync(new GameApp.HostParts(host.TextMeasurer, host.Audio, host.CaptureScreenshot, host.Quit))
        .GetAwaiter().GetResult();
}
catch (Exception e)
{
    Log.Write($"Sipwheel could not start: {e}");
    Console.Error.WriteLine($"Sipwheel could not start: {e.Message}");
    return 1;
}

try
{
    app.Engine.Services.Provide(new FullScreenSwitch(() => host.IsFullscreen, host.ToggleFullscreen));
    var first = GameScreens.FirstScreen(app.Engine);
    if (first != null) app.Engine.LoadScreen(first);
    else Log.Write("No start-up screen is registered yet; the window shows the empty canvas.");
    host.Run(app.Engine);
}
finally
{
    app.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
// The window is closed, the preferences are written and the service has stopped: the new run finds them as left.
if (app.Services.Outside is DesktopOutsideServices { RestartRequested: true } outside && !outside.StartAgain(args))
    Console.Error.WriteLine("Sipwheel could not start again; start it by hand.");
return 0;
