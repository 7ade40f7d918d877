/*
 * Turns each log call into one string and passes it to a delegate given by the host; CreateLogger
 * makes a separate logger per category, and they all share that one sink.
 */
namespace Sipwheel.Server;

/// <summary>Hands the service's log lines to the embedding program.</summary>
internal sealed class CallbackLoggerProvider(Action<string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new CallbackLogger(sink, categoryName);

    public void Dispose()
    {
    }

    private sealed class CallbackLogger(Action<string> sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A line reads like "[server] Warning: Sipwheel.Server: some text"; for an exception
            // its type name and message follow in brackets, without the stack trace.
            var line = $"[server] {logLevel}: {category}: {formatter(state, exception)}";
            if (exception is not null)
                line += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            try { sink(line); }
            catch (Exception) { /* a failing sink must not take the service down */ }
        }
    }
}
