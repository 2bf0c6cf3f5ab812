namespace Delve.Engine.Diagnostics;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of the engine log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text as written by the caller.</param>
/// <param name="Exception">The exception for <see cref="LogLevel.Exception"/>, else null.</param>
/// <param name="Context">The object the line is about, if the caller named one.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, object? Context);

/// <summary>Receives engine log lines. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    /// <summary>Writes one line; must not throw.</summary>
    void Write(in LogEntry entry);
}

/// <summary>The engine log: info, warning, error and exception lines fanned out to sinks.</summary>
/// <remarks>Thread-safe. With no sink attached lines are dropped.</remarks>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [];

    /// <summary>Attaches a sink; lines logged from now on reach it.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate) s_sinks = [.. s_sinks, sink];
    }

    /// <summary>Detaches a sink; a sink not attached is ignored.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Detaches every sink (tests and host shutdown).</summary>
    public static void ClearSinks()
    {
        lock (s_gate) s_sinks = [];
    }

    public static void Info(string message, object? context = null) => Write(new LogEntry(LogLevel.Info, message, null, context));

    public static void Warning(string message, object? context = null) => Write(new LogEntry(LogLevel.Warning, message, null, context));

    public static void Error(string message, object? context = null) => Write(new LogEntry(LogLevel.Error, message, null, context));

    public static void Exception(Exception exception, object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(new LogEntry(LogLevel.Exception, exception.ToString(), exception, context));
    }

    private static void Write(in LogEntry entry)
    {
        var sinks = Volatile.Read(ref s_sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch
            {
                // A broken sink must never take the game down with it.
            }
        }
    }
}
