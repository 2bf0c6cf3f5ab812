using Delve.Engine.Frame;

namespace ResourceManager;

/// <summary>
/// The speed cap and pause switch shared by every download of one update manager: the cap holds for the
/// sum of their transfers. The cap is granted in allowances of one interval each.
/// </summary>
/// <remarks>
/// The clock is monotonic: a wall-clock jump (time zone, daylight saving, a set clock) neither stalls the
/// downloads nor releases a burst. An allowance that reads did not use is dropped at the next interval,
/// never saved up, so an idle spell is not followed by a burst past the cap. A paused transfer waits on the
/// pause itself, not on a timer, and goes on as soon as the pause is lifted.
/// </remarks>
public sealed class DownSpeedControl
{
    /// <summary>Start of the current interval, in seconds of the control's clock.</summary>
    public double m_timeRecord;
    /// <summary>Bytes counted against the current interval's allowance (more than one allowance carries over as debt).</summary>
    public long m_curDownSize;
    /// <summary>Allowance per interval in bytes; 0 or less means no cap.</summary>
    public long m_maxLimitSize { get; set; }
    /// <summary>Length of an interval in seconds.</summary>
    public static float m_checkIntervalTick = 0.1f;

    private readonly ITimeSource _clock;
    private readonly object _lock = new();
    private bool _pause;
    // Completed while not paused; a new one is made for each pause, so its waiters go on when it is lifted.
    private TaskCompletionSource _lifted = NewLifted(completed: true);
    private int _paused;

    /// <summary>A control on the monotonic clock that starts with it.</summary>
    public DownSpeedControl() : this(new StopwatchTimeSource())
    {
    }

    /// <summary>A control whose intervals are measured on <paramref name="clock"/> (tests step a manual one).</summary>
    /// <exception cref="ArgumentNullException">The clock is null.</exception>
    public DownSpeedControl(ITimeSource clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
        m_timeRecord = clock.Now;
    }

    /// <summary>Downloads wait while it is set.</summary>
    public bool pause
    {
        get
        {
            lock (_lock) return _pause;
        }
        set => SetPause(value);
    }

    /// <summary>Transfers waiting on the pause right now.</summary>
    public int PausedTransfers => Volatile.Read(ref _paused);

    /// <summary>Caps the transfers at <paramref name="speed"/> bytes per second; 0 removes the cap.</summary>
    public void SetSpeed(int speed) => m_maxLimitSize = (long)(m_checkIntervalTick * speed);

    /// <summary>Sets or lifts the pause; lifting it lets every waiting transfer go on at once.</summary>
    public void SetPause(bool pause)
    {
        TaskCompletionSource lifted;
        lock (_lock)
        {
            if (_pause == pause) return;
            _pause = pause;
            if (pause)
            {
                _lifted = NewLifted(completed: false);
                return;
            }
            lifted = _lifted;
        }
        lifted.TrySetResult();
    }

    /// <summary>Returns once the pause is lifted (at once when there is none); a cancel ends the wait.</summary>
    internal async ValueTask WhilePausedAsync(CancellationToken cancel)
    {
        while (true)
        {
            Task lifted;
            lock (_lock)
            {
                if (!_pause) return;
                lifted = _lifted.Task;
            }
            Interlocked.Increment(ref _paused);
            try
            {
                await lifted.WaitAsync(cancel).ConfigureAwait(false);
            }
            finally
            {
                Interlocked.Decrement(ref _paused);
            }
        }
    }

    private static TaskCompletionSource NewLifted(bool completed)
    {
        var source = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (completed) source.SetResult();
        return source;
    }

    /// <summary>Counts <paramref name="n"/> bytes read against the cap; nothing is counted without a cap.</summary>
    public void AddDownSize(long n)
    {
        if (m_maxLimitSize <= 0) return;
        lock (_lock) m_curDownSize += n;
    }

    /// <summary>Waits until the current interval has room for another read.</summary>
    public async Task WaitCanDown()
    {
        while (true)
        {
            var wait = NextWait(reserve: 0, out _);
            if (wait <= 0) return;
            await Task.Delay(wait).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Waits for room and takes up to <paramref name="want"/> bytes of the current allowance at once, so
    /// concurrent readers cannot together overrun it. Give back what the read did not use with <see cref="Unreserve"/>.
    /// </summary>
    internal async Task<int> ReserveAsync(int want, CancellationToken cancel)
    {
        while (true)
        {
            // A pause that comes while a reader waits for room holds it too: no allowance goes out during a pause.
            await WhilePausedAsync(cancel).ConfigureAwait(false);
            if (m_maxLimitSize <= 0) return want;
            var wait = NextWait(want, out var granted);
            if (wait <= 0) return granted;
            await Task.Delay(wait, cancel).ConfigureAwait(false);
        }
    }

    internal void Unreserve(long n)
    {
        if (n <= 0) return;
        lock (_lock) m_curDownSize -= n;
    }

    // Milliseconds to wait before the next look, or 0 when a read may go (granting up to `reserve` bytes).
    private int NextWait(int reserve, out int granted)
    {
        granted = 0;
        var max = m_maxLimitSize;
        if (max <= 0)
        {
            granted = reserve;
            return 0;
        }
        lock (_lock)
        {
            var now = _clock.Now;
            var elapsed = now - m_timeRecord;
            if (elapsed >= m_checkIntervalTick || elapsed < 0)
            {
                m_timeRecord = now;
                m_curDownSize = Math.Max(0, m_curDownSize - max);
                elapsed = 0;
            }
            var room = max - m_curDownSize;
            if (room > 0)
            {
                granted = (int)Math.Min(reserve, room);
                m_curDownSize += granted;
                return 0;
            }
            return Math.Max(1, (int)((m_checkIntervalTick - elapsed) * 1000));
        }
    }
}
