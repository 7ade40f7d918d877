if (Sipwheel.SmokeEntry.TryRun(args, out var smokeExit)) return smokeExit;
Console.WriteLine("Sipwheel");
return 0;
