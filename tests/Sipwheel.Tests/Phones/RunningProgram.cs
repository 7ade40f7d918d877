using System.Diagnostics;
using Sipwheel.Tests.Smoke;

namespace Sipwheel.Tests.Phones;

/// <summary>A 1280 x 720 screen of its own for the program with its room open.</summary>
public sealed class RoomDisplay() : VirtualDisplay(1280, 720, useSessionDisplay: false);

/// <summary>The program built beside the tests, running on a display with the phone room open, until disposed.</summary>
public sealed class RunningProgram : IDisposable
{
    public const string OpenLine = "Phones: room open at ";
    private readonly Process _process;
    private readonly List<string> _lines = [];

    public RunningProgram(string display, string dataDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Sipwheel.dll");
        var psi = new ProcessStartInfo(VirtualDisplay.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in new[] { "--data-dir", dataDir, "--window", "1280x720", "--phones" }.Concat(args)) psi.ArgumentList.Add(a);
        if (display.Length > 0) psi.Environment["DISPLAY"] = display;
        _process = Process.Start(psi)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output { get { lock (_lines) return string.Join("\n", _lines); } }

    /// <summary>The address the program logged for its room, waited for up to <paramref name="seconds"/>.</summary>
    public string WaitForRoom(double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            lock (_lines)
                foreach (var l in _lines)
                    if (l.IndexOf(OpenLine, StringComparison.Ordinal) is >= 0 and var at) return l[(at + OpenLine.Length)..].Trim();
            Thread.Sleep(100);
        }
        throw new TimeoutException($"The program logged no open room:\n{Output}");
    }

    /// <summary>The address with its host replaced by 127.0.0.1: the tests never connect to another address.</summary>
    public static string OnLoopback(string address)
    {
        var u = new Uri(address);
        return new UriBuilder(u) { Host = "127.0.0.1" }.Uri.ToString();
    }

    /// <summary>Runs a tool and returns its exit code and standard output.</summary>
    public static (int Exit, string Stdout) Tool(string name, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name} did not end within 30 s");
        }
        return (p.ExitCode, stdout.Result);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        _process.Dispose();
    }
}
