using System.Diagnostics;

namespace Delve.Testing;

/// <summary>
/// Bounded waits for something another thread or process makes true. A test never polls without a limit:
/// a condition that never comes fails the test naming what was awaited, instead of hanging the run.
/// </summary>
public static class Poll
{
    private const int PauseMilliseconds = 2;

    /// <summary>Returns once <paramref name="condition"/> holds; fails the test when it has not within <paramref name="timeout"/>.</summary>
    public static void Eventually(Func<bool> condition, TimeSpan timeout, string what)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) Assert.Fail(Late(what, timeout));
            Thread.Sleep(PauseMilliseconds);
        }
    }

    /// <summary>As <see cref="Eventually"/>, waiting asynchronously, for tests whose awaited work may need their thread.</summary>
    public static async Task EventuallyAsync(Func<bool> condition, TimeSpan timeout, string what)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > timeout) Assert.Fail(Late(what, timeout));
            await Task.Delay(PauseMilliseconds).ConfigureAwait(false);
        }
    }

    private static string Late(string what, TimeSpan timeout) =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what}: not within {timeout.TotalSeconds:0.#} s");
}
