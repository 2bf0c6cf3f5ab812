namespace Delve.Engine.Diagnostics;

/// <summary>Formats a log line the same way for every text sink.</summary>
public static class LogFormat
{
    /// <summary>"LEVEL message", one line per entry (the message may hold line breaks).</summary>
    public static string Line(in LogEntry e) => e.Level switch
    {
        LogLevel.Info => e.Message,
        LogLevel.Warning => "WARNING " + e.Message,
        LogLevel.Error => "ERROR " + e.Message,
        _ => "EXCEPTION " + e.Message,
    };
}

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        if (entry.Level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}

/// <summary>Appends log lines to a UTF-8 file, flushed per line so a crash keeps what was logged.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _writer.WriteLine(LogFormat.Line(entry));
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps every line in memory; tests read it.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    /// <summary>Creates the sink and attaches it to <see cref="Log"/> unless told otherwise.</summary>
    public CaptureLogSink(bool attach = true)
    {
        if (attach) Log.AddSink(this);
    }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }

    /// <summary>A snapshot of the lines so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    /// <summary>The messages so far, optionally of one level.</summary>
    public IReadOnlyList<string> Messages(LogLevel? level = null)
    {
        lock (_gate) return _entries.Where(e => level is null || e.Level == level).Select(e => e.Message).ToArray();
    }

    /// <summary>Whether any line contains the text.</summary>
    public bool Contains(string text, LogLevel? level = null) => Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);
}
