// A test-only program: the game's window driven at the X server (--window-check) and its placement kept
// between runs (--placement-check), and what it draws (--drawing-check). The window tests start it as they start
// the program. The window layer is bound to the thread that opened it, so everything stays on the main thread.
if (args is ["--drawing-check", var way]) return Sipwheel.WindowDriver.DrawingCheck.Run(way);
if (Sipwheel.WindowDriver.WindowCheck.TryRun(args, out var exit)) return exit;
if (Sipwheel.WindowDriver.WindowTour.TryRun(args, out var tourExit)) return tourExit;
if (Sipwheel.WindowDriver.PadCheck.TryRun(args, out var padExit)) return padExit;
Console.Error.WriteLine("usage: --window-check [--no-raw-edges] | --placement-check DATADIR first|second | --drawing-check glsl330|glsl100|triangles | --tour OUTDIR [--window WxH | --fullscreen] [--resize WxH] | --pad-check");
return 64;
