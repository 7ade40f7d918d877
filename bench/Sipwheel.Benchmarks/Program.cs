if (Sipwheel.Benchmarks.Window.WindowBenchmark.TryRun(args, out var windowExit)) return windowExit;
Console.WriteLine("bench");
return 0;
