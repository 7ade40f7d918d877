namespace Sipwheel.Platform.Logging;

/// <summary>Writes each line to the console (or another writer), one line per call.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _writer;
    private readonly object _gate = new();

    /// <param name="writer">Where lines go; null means the console's standard output at the time of writing.</param>
    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer;

    public void Write(string line)
    {
        try
        {
            lock (_gate)
            {
                var w = _writer ?? Console.Out;
                w.WriteLine(line);
                w.Flush();
            }
        }
        catch { /* a closed console must not stop the game */ }
    }
}
