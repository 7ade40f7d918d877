/*
 * Runs an operator command when the first argument names one, otherwise reads settings, builds the
 * web service and serves until shutdown; exit code 2 means unreadable settings, 1 an unusable
 * database.
 */
using Sipwheel.Server;
using Sipwheel.Server.Operator;

if (args.Length > 0 && OperatorCommands.Names.Contains(args[0]))
    return OperatorCommands.Run(args, Console.Out, Console.Error);

ServerSettings settings;
try
{
    settings = StandaloneSettings.Read(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine("error: " + e.Message);
    Console.Error.WriteLine(OperatorCommands.Usage);
    return 2;
}

WebApplication built;
try
{
    built = ServerApp.Build(settings);
}
catch (Sipwheel.Server.Storage.DatabaseUnavailableException e)
{
    // one line naming the file, no stack trace
    Console.Error.WriteLine("error: " + e.Message);
    return 1;
}
await using var app = built;
await app.StartAsync();
// Printed only once StartAsync has returned, so whoever waits for this line can connect.
Console.WriteLine($"Sipwheel service listening on {ServerApp.BaseAddress(app)}");
await app.WaitForShutdownAsync();
return 0;
