using System.Reflection;
using BenchmarkDotNet.Running;
using Sipwheel.Benchmarks;

// `dotnet run -c Release --project bench/Sipwheel.Benchmarks -- <command> ...` runs a hand-made measurement
// (one that needs a window or a running service); anything else goes to BenchmarkDotNet's switcher.
var commands = typeof(BenchCommandAttribute).Assembly.GetTypes()
    .Select(t => (Type: t, Attr: t.GetCustomAttribute<BenchCommandAttribute>()))
    .Where(x => x.Attr != null)
    .ToDictionary(x => x.Attr!.Name, x => x.Type, StringComparer.OrdinalIgnoreCase);

if (args.Length > 0 && commands.TryGetValue(args[0], out var type))
{
    var run = type.GetMethod("Run", BindingFlags.Public | BindingFlags.Static, [typeof(string[])])
        ?? throw new InvalidOperationException($"{type.Name} needs a public static int Run(string[] args).");
    return (int)run.Invoke(null, [args[1..]])!;
}

if (args.Length > 0 && args[0] is "--commands")
{
    foreach (var (name, t) in commands) Console.WriteLine($"{name}\t{t.GetCustomAttribute<BenchCommandAttribute>()!.Description}");
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(BenchCommandAttribute).Assembly).Run(args);
return 0;
