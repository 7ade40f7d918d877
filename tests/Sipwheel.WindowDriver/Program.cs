// A test-only program: the game's window driven at the X server (--window-check) and its placement kept
// between runs (--placement-check). The window tests start it as they start the program. The window layer is
// bound to the thread that opened it, so everything stays on the main thread.
if (Sipwheel.WindowDriver.WindowCheck.TryRun(args, out var exit)) return exit;
Console.Error.WriteLine("usage: --window-check [--no-raw-edges] | --placement-check DATADIR first|second");
return 64;
