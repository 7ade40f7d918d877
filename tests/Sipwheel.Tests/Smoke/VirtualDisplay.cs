using System.Diagnostics;

namespace Sipwheel.Tests.Smoke;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, otherwise an Xvfb server
/// started on a free display number and stopped when the tests are done.
/// </summary>
public class VirtualDisplay : IDisposable
{
    /// <summary>
    /// Set only when the constructor started a server, so it also records that this object must
    /// stop it.
    /// </summary>
    private Process? _xvfb;

    public VirtualDisplay() : this(1280, 1024, useSessionDisplay: true) { }

    /// <summary>
    /// A display whose screen is <paramref name="width"/> x <paramref name="height"/>: with
    /// <paramref name="useSessionDisplay"/>, the session's own when DISPLAY is set (of whatever size it is);
    /// otherwise always an Xvfb server of that size (Linux only; elsewhere the desktop as it is).
    /// </summary>
    protected VirtualDisplay(int width, int height, bool useSessionDisplay)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useSessionDisplay && !string.IsNullOrWhiteSpace(existing))
        {
            Display = existing;
            return;
        }
        if (!OperatingSystem.IsLinux())
        {
            // Windows and macOS always have a desktop to open the window on.
            Display = "";
            return;
        }
        var xvfb = FindOnPath("Xvfb")
            ?? throw new InvalidOperationException(
                "There is no DISPLAY and Xvfb is not installed, so the window smoke test cannot run. " +
                "Install it (Debian: apt-get install -y xvfb xauth) or run the tests inside a desktop session.");
        string? lastError = null;
        // The fixtures of one test run start their servers one at a time; another process's server on the same
        // number is told apart by the lock file, which holds the process id of the server that won.
        lock (Starting)
        {
            foreach (var n in CandidateDisplays())
            {
                var p = Process.Start(new ProcessStartInfo(xvfb)
                {
                    ArgumentList = { $":{n}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp" },
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                var socket = $"/tmp/.X11-unix/X{n}";
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < deadline && !p.HasExited && !(File.Exists(socket) && Owns(p, n))) Thread.Sleep(50);
                if (!p.HasExited && File.Exists(socket) && Owns(p, n))
                {
                    _xvfb = p;
                    Display = $":{n}";
                    return;
                }
                lastError = p.HasExited ? $"Xvfb :{n} exited with code {p.ExitCode}" : $"Xvfb :{n} did not start within 10 s";
                Stop(p);
            }
        }
        throw new InvalidOperationException($"Could not start Xvfb on any free display ({lastError}).");
    }

    private static readonly object Starting = new();

    private static bool Owns(Process p, int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) && pid == p.Id;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The value to give child processes as DISPLAY (empty where the platform needs none).</summary>
    public string Display { get; } = "";

    public bool StartedHere => _xvfb != null;

    /// <summary>Runs the game built beside the tests on this display and waits for it to end.</summary>
    public (int Exit, string Stdout, string Stderr) RunGame(TimeSpan timeLimit, params string[] args) =>
        RunBuilt("Sipwheel.dll", timeLimit, DisplayEnvironment(), args);

    /// <summary>Runs the test-only window driver (tests/Sipwheel.WindowDriver) on this display and waits for it to end.</summary>
    public (int Exit, string Stdout, string Stderr) RunWindowDriver(TimeSpan timeLimit, params string[] args) =>
        RunBuilt("Sipwheel.WindowDriver.dll", timeLimit, DisplayEnvironment(), args);

    private Dictionary<string, string?> DisplayEnvironment() => Display.Length > 0 ? new() { ["DISPLAY"] = Display } : new();

    /// <summary>
    /// Runs a program built beside the tests and waits for it to end; <paramref name="environment"/> sets
    /// variables, or removes those given null.
    /// </summary>
    public static (int Exit, string Stdout, string Stderr) RunBuilt(string program, TimeSpan timeLimit, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, program);
        Assert.True(File.Exists(dll), $"{program} is not built beside the tests ({dll})");
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
            StandardErrorEncoding = System.Text.Encoding.UTF8,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;

        using var p = Process.Start(psi)!;
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeLimit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            Assert.Fail($"{program} did not finish within {timeLimit.TotalSeconds} s\n{stdout}\n{stderr}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    internal static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return self;
        return "dotnet";
    }

    private static IEnumerable<int> CandidateDisplays()
    {
        // Starting from the process id makes parallel test runs less likely to collide. Id 1234
        // starts at 124 and tries up to 223, leaving out numbers with a lock file or socket. The
        // numbers are produced lazily, so each is checked just before it is tried.
        var start = 90 + Environment.ProcessId % 100;
        for (var i = 0; i < 100; i++)
        {
            var n = 90 + (start - 90 + i) % 200;
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            yield return n;
        }
    }

    internal static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                // A terminate signal lets Xvfb remove its lock file and socket; kill only if it lingers.
                if (OperatingSystem.IsLinux()) _ = SendSignal(p.Id, 15);
                if (!p.WaitForExit(5000))
                {
                    p.Kill(entireProcessTree: true);
                    p.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException) { /* already gone */ }
        // Reached also when the process had already gone, so the handle is released either way.
        p.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        // Clearing the field makes a second Dispose do nothing.
        if (_xvfb != null) Stop(_xvfb);
        _xvfb = null;
    }
}
