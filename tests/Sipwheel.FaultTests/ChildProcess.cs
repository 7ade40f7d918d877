using System.Diagnostics;

namespace Sipwheel.FaultTests;

/// <summary>
/// A program of the build (the fault child or the standalone service) run as its own process, its standard
/// output read line by line as it comes, killed with SIGKILL when the test says.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<string> _errors = new();
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) { _lines.Add(e.Data); Monitor.PulseAll(_lines); } };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) _errors.Add(e.Data); };
        _process.Exited += (_, _) => _exited.TrySetResult();
        _process.EnableRaisingEvents = true;
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Runs a .dll of the test's output folder under the same dotnet host.</summary>
    public static ChildProcess Start(string dll, params string[] args) => Start(dll, null, args);

    /// <summary>
    /// As <see cref="Start(string, string[])"/>; with <paramref name="fileSizeLimit"/> no file of the child can
    /// grow past that many bytes (its writes fail instead of the signal ending it), as on a full disk.
    /// </summary>
    public static ChildProcess Start(string dll, long? fileSizeLimit, params string[] args)
    {
        var start = new ProcessStartInfo(fileSizeLimit == null ? Environment.ProcessPath! : "/bin/sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (fileSizeLimit is { } limit)
        {
            // an ignored signal stays ignored across exec; the limit counts blocks of 512 bytes
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"trap '' XFSZ; ulimit -f {Math.Max(1, limit / 512)} && exec \"$0\" \"$@\"");
            start.ArgumentList.Add(Environment.ProcessPath!);
            // the runtime's double-mapped code pages live in a file, which the limit would stop it making
            start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        }
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) start.ArgumentList.Add(a);
        // the service would otherwise read a developer's settings
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        return new ChildProcess(Process.Start(start)!);
    }

    public int Id => _process.Id;

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public string Errors
    {
        get { lock (_errors) return string.Join("\n", _errors); }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for a line of output that satisfies the condition; throws when the process ends first or the time runs out.</summary>
    public string WaitForLine(Func<string, bool> match, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lines)
        {
            var seen = 0;
            while (true)
            {
                for (; seen < _lines.Count; seen++)
                    if (match(_lines[seen])) return _lines[seen];
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    throw new TimeoutException($"no such line after {timeout.TotalSeconds} s; output: {string.Join(" | ", _lines.TakeLast(5))}; errors: {Errors}");
                if (_process.HasExited && seen == _lines.Count)
                {
                    // the last lines may still be on their way
                    Monitor.Wait(_lines, 200);
                    if (seen == _lines.Count)
                        throw new InvalidOperationException($"the process ended ({_process.ExitCode}) first; output: {string.Join(" | ", _lines.TakeLast(5))}; errors: {Errors}");
                    continue;
                }
                Monitor.Wait(_lines, left < TimeSpan.FromMilliseconds(100) ? left : TimeSpan.FromMilliseconds(100));
            }
        }
    }

    /// <summary>SIGKILL: no handler of the child runs, nothing is flushed.</summary>
    public void Kill()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { } // ended already
        WaitForExit(TimeSpan.FromSeconds(30));
    }

    /// <summary>Waits for the end, then for the last lines of output.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_exited.Task.Wait(timeout) && !_process.HasExited) return false;
        _process.WaitForExit(); // drains the redirected output
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }

    private bool _disposed;
}
