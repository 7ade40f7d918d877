namespace Sipwheel.Platform.Logging;

/// <summary>A destination for log lines. Sinks must be safe to call from any thread.</summary>
public interface ILogSink
{
    void Write(string line);
}

/// <summary>
/// Whose lines they are: games that run side by side in one process (the tests) each write inside their own
/// scope, and a sink registered for a scope receives that scope's lines and the lines written outside any.
/// </summary>
public sealed class LogScope
{
    /// <summary>Makes this the scope of the lines written from here on by this flow, until disposed.</summary>
    public IDisposable Enter() => Log.EnterScope(this);
}

/// <summary>The one-level platform log: plain text lines fanned out to the registered sinks.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static (ILogSink Sink, LogScope? Scope)[] _sinks = [];
    private static readonly AsyncLocal<LogScope?> Scope = new();

    /// <summary>The secrets removed from every line before it reaches a sink.</summary>
    public static LogRedactor Redactor { get; } = new();

    /// <summary>Registers a secret value (an API key, say) that must never appear in a log line.</summary>
    public static void AddSecret(string? secret) => Redactor.Add(secret);

    /// <summary>Longest line handed to the sinks, in characters; the rest is cut and its length noted.</summary>
    public const int MaxLineLength = 2000;

    public static void Write(string line)
    {
        var sinks = Volatile.Read(ref _sinks);
        if (sinks.Length == 0) return;
        // redact first, so a cut never leaves half a secret behind
        line = Cap(Redactor.Redact(line ?? ""));
        var scope = Scope.Value;
        foreach (var (sink, owner) in sinks)
        {
            if (owner != null && scope != null && !ReferenceEquals(owner, scope)) continue;
            try { sink.Write(line); }
            catch { /* a broken sink must never take the game down */ }
        }
    }

    /// <summary>The line itself when short enough, else its start with the number of characters left out.</summary>
    public static string Cap(string line)
    {
        if (line.Length <= MaxLineLength) return line;
        var keep = MaxLineLength;
        if (char.IsHighSurrogate(line[keep - 1])) keep--;
        return line[..keep] + $"... ({line.Length - keep} more characters)";
    }

    /// <summary>Registers a sink; one with a scope receives only that scope's lines and those written outside any.</summary>
    public static void AddSink(ILogSink sink, LogScope? scope = null)
    {
        lock (Gate) _sinks = [.. _sinks, (sink, scope)];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s.Sink, sink)).ToArray();
    }

    internal static IDisposable EnterScope(LogScope scope)
    {
        var previous = Scope.Value;
        Scope.Value = scope;
        return new ScopeExit(previous);
    }

    private sealed class ScopeExit(LogScope? previous) : IDisposable
    {
        public void Dispose() => Scope.Value = previous;
    }
}

/// <summary>Keeps lines in memory; used by tests to read what was logged.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly List<string> _lines = new();

    public MemoryLogSink(bool register = true, LogScope? scope = null)
    {
        if (register) Log.AddSink(this, scope);
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public void Write(string line)
    {
        lock (_lines) _lines.Add(line);
    }

    public void Dispose() => Log.RemoveSink(this);
}
