using System.Diagnostics;
using System.Globalization;

namespace ResourceManager;

/// <summary>Stopwatch lap timing: <see cref="TimeCost"/> gives each lap, <see cref="TimePass"/> the total.</summary>
public sealed class TimeRecord
{
    public readonly Stopwatch watch;
    /// <summary>Seconds on the stopwatch at the last mark.</summary>
    public double totalSecendsLastTime;
    public string? m_title;

    public TimeRecord(string? title = null)
    {
        watch = new Stopwatch();
        m_title = title;
        TimeBegin();
    }

    public void TimeBegin()
    {
        watch.Restart();
        totalSecendsLastTime = watch.Elapsed.TotalSeconds;
    }

    /// <summary>Seconds since the previous mark; sets a new mark.</summary>
    public double TimeCost()
    {
        var cost = watch.Elapsed.TotalSeconds - totalSecendsLastTime;
        totalSecendsLastTime = watch.Elapsed.TotalSeconds;
        return cost;
    }

    /// <summary>Seconds since <see cref="TimeBegin"/>; the mark is unchanged.</summary>
    public double TimePass() => watch.Elapsed.TotalSeconds;

    /// <summary>Writes the formatted text to the engine's info log; measures nothing.</summary>
    public void LogTimeCost(string format, params object?[] args) =>
        Delve.Engine.Diagnostics.Log.Info(string.Format(CultureInfo.InvariantCulture, format, args));
}
