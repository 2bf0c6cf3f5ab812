/*
 * Turns byte counts into a console line that is rewritten only when the whole percentage changes.
 * Report leaves the line open; Finish, which Dispose also calls, ends it once, and only if
 * something was drawn.
 */
using System.Globalization;

namespace Delve.Tools.Packer;

/// <summary>A one-line text progress bar redrawn in place; quiet for work under a mebibyte.</summary>
internal sealed class ProgressBar(TextWriter output, string label) : IDisposable
{
    private const int Width = 30;
    private const long QuietBelow = 1 << 20;
    private int _lastPercent = -1;
    private bool _drawn;

    public void Report(long done, long total)
    {
        // This also keeps a total of zero away from the division below.
        if (total < QuietBelow) return;
        var percent = (int)(done * 100 / total);
        if (percent == _lastPercent) return;
        _lastPercent = percent;
        // Rounded down: 55 percent gives 55 * 30 / 100 = 16 cells, so the bar is full only at 100.
        var filled = percent * Width / 100;
        output.Write(string.Create(CultureInfo.InvariantCulture,
            $"\r{label} [{new string('#', filled)}{new string(' ', Width - filled)}] {percent,3}% {done / 1048576.0:F1}/{total / 1048576.0:F1} MiB"));
        _drawn = true;
    }

    public void Finish()
    {
        if (!_drawn) return;
        output.WriteLine();
        _drawn = false;
    }

    public void Dispose() => Finish();
}
