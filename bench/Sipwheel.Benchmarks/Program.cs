if (args.FirstOrDefault() == "server") return await Sipwheel.Benchmarks.Server.ServerBench.RunAsync(args[1..]);
Console.WriteLine("bench");
return 0;
