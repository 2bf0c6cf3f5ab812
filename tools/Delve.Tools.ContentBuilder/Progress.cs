/*
 * Shows progress by counting its own Step calls against a total fixed at construction.
 */
namespace Delve.Tools.ContentBuilder;

/// <summary>A one-line progress bar on a terminal, a line per step otherwise.</summary>
internal sealed class Progress(string title, int total, TextWriter output)
{
    private readonly bool _interactive = !Console.IsErrorRedirected;
    private int _done;

    public void Step(string item)
    {
        _done++;
        const int width = 30;
        // Whole division rounds down: step 3 of 8 fills 3 * 30 / 8 = 11 cells. A total of zero
        // shows a full bar instead of dividing by zero.
        var filled = total == 0 ? width : _done * width / total;
        var line = $"{title} [{new string('#', filled)}{new string('.', width - filled)}] {_done}/{total} {item}";
        // Padding to 100 characters covers the tail of a longer line drawn before it.
        if (_interactive) output.Write("\r" + line.PadRight(100)[..Math.Max(100, line.Length)]);
        else output.WriteLine(line);
        if (_interactive && _done == total) output.WriteLine();
    }
}
