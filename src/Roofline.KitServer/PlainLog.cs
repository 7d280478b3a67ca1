/*
 * Turns each enabled log event into one call of a sink delegate, which is the console's WriteLine
 * when none is given. The loggers from CreateLogger share their provider's sink and lock: Log
 * builds the whole string, then hands it to the provider's Write. Category name, event id and
 * scopes do not reach the output.
 */
using Microsoft.Extensions.Logging;

namespace Roofline.KitServer;

/// <summary>Log lines as plain text, one per line: "kit: message", "kit: warning: ...", "kit: error: ... (Type: message)".</summary>
internal sealed class PlainLogProvider : ILoggerProvider
{
    private readonly Action<string> _sink;
    private readonly object _gate = new();

    public PlainLogProvider(Action<string>? sink) => _sink = sink ?? Console.Out.WriteLine;

    public ILogger CreateLogger(string categoryName) => new PlainLogger(this);

    public void Dispose() { }

    private void Write(string line)
    {
        // Loggers may be called from several threads; the lock lets one line through at a time, so
        // a sink needs no locking of its own against this provider.
        lock (_gate) _sink(line);
    }

    private sealed class PlainLogger : ILogger
    {
        private readonly PlainLogProvider _owner;

        public PlainLogger(PlainLogProvider owner) => _owner = owner;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            string level = logLevel switch
            {
                LogLevel.Warning => "warning: ",
                LogLevel.Error or LogLevel.Critical => "error: ",
                _ => "",
            };
            string text = formatter(state, exception);
            if (exception != null) text += $" ({exception.GetType().Name}: {exception.Message})";
            _owner.Write("kit: " + level + text);
        }
    }
}
