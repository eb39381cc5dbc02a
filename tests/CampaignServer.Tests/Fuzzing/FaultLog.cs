/*
 * Queues each log entry at Error level or above as one line of text, which a reader takes out
 * oldest first with `TryTake`.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Mellowpop.CampaignServer.Tests.Fuzzing;

/// <summary>Collects the errors the server logs (its contained faults), in place of the console.</summary>
internal sealed class FaultLog : ILoggerProvider, ILogger
{
    private readonly ConcurrentQueue<string> _faults = new();

    public bool TryTake(out string fault) => _faults.TryDequeue(out fault!);

    /// <summary>
    /// Every category shares this one instance, so all loggers feed the same queue.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        // Keeps the first stack line that mentions this code base, skipping library frames;
        // without an exception it stays empty.
        var where = exception?.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Mellowpop")) ?? "";
        _faults.Enqueue($"{formatter(state, exception)}: {exception?.GetType().Name} {exception?.Message} {where}");
    }

    public void Dispose() { }
}
