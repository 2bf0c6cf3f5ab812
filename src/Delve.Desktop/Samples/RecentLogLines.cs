using Delve.Engine.Diagnostics;

namespace Delve.Desktop.Samples;

/// <summary>Keeps the last few engine log lines for an overlay; lines may arrive from any thread.</summary>
internal sealed class RecentLogLines : ILogSink
{
    private readonly string[] _lines;
    private readonly Lock _gate = new();
    private int _next;
    private int _count;
    private int _version;

    public RecentLogLines(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _lines = new string[capacity];
    }

    /// <summary>Grows with every line written, so readers can tell when to lay out the text again.</summary>
    public int Version
    {
        get
        {
            lock (_gate) return _version;
        }
    }

    public void Write(in LogEntry entry)
    {
        var line = LogFormat.Line(entry);
        var newline = line.IndexOf('\n');
        if (newline >= 0) line = line[..newline]; // the first line of an exception's text is enough here
        lock (_gate)
        {
            _lines[_next] = line;
            _next = (_next + 1) % _lines.Length;
            _count = Math.Min(_count + 1, _lines.Length);
            _version++;
        }
    }

    /// <summary>Copies the kept lines, oldest first, into <paramref name="into"/> (cleared first).</summary>
    public void CopyTo(List<string> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (_gate)
        {
            var first = (_next - _count + _lines.Length) % _lines.Length;
            for (var i = 0; i < _count; i++) into.Add(_lines[(first + i) % _lines.Length]);
        }
    }
}
