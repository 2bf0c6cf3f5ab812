namespace Delve.Scripting.Runtime;

/// <summary>
/// The limits of one call from the host into Lua, calls back into Lua included: its instruction budget and the memory
/// limit of the state; and, once one of them is reached, why the call must end.
/// </summary>
/// <remarks>
/// A count hook in the set-up script asks <see cref="Tick"/> every <see cref="CheckInterval"/> instructions and raises
/// the reason inside Lua; the script's own pcall, xpcall, coroutine.resume, coroutine.close and load hand it on
/// (<see cref="StopReason"/>), so a script cannot catch it and go on. A memory error counts once it reaches one of
/// those or the host: Lua retries a refused allocation after a full collection, and a retry that succeeds is no stop.
/// </remarks>
internal sealed class CallLimits(long instructionBudget, long memoryLimit)
{
    /// <summary>Lua instructions between two looks at the budget.</summary>
    public const int CheckInterval = 10_000;

    /// <summary>The error value Lua raises when an allocation fails.</summary>
    public const string MemoryError = "not enough memory";

    private long _remaining;
    private bool _active;
    private string? _reason;
    private string? _place;

    /// <summary>A call from the host begins: the full budget, no reason to stop.</summary>
    public void Begin()
    {
        _remaining = instructionBudget;
        _reason = null;
        _place = null;
        _active = true;
    }

    /// <summary>The call from the host ended; returns why a limit ended it (with the script's place), or null.</summary>
    public string? End()
    {
        var reason = _place is null || _reason is null ? _reason : _place + ": " + _reason;
        _active = false;
        _reason = null;
        _place = null;
        return reason;
    }

    /// <summary>Notes where the script was when its budget ran out (the first place only); returns the reason.</summary>
    public string? StoppedAt(string place)
    {
        if (_active && _reason is not null) _place ??= place;
        return StopReason;
    }

    /// <summary>Counts one check interval; the reason to end the call once its budget is spent, else null.</summary>
    public string? Tick()
    {
        if (!_active) return null;
        _remaining -= CheckInterval;
        if (_remaining >= 0) return _reason;
        return _reason ??= $"the call ran past its budget of {instructionBudget} Lua instructions and was stopped";
    }

    /// <summary>Why the running call must end, or null; <paramref name="error"/> is an error that was just caught.</summary>
    public string? StopReasonAfter(object? error)
    {
        if (!_active) return null;
        if (_reason is null && error is MemoryError) _reason = MemoryStop;
        return _reason;
    }

    /// <summary>Why the running call must end, or null.</summary>
    public string? StopReason => _active ? _reason : null;

    /// <summary>The reason given when the state ran out of memory.</summary>
    public string MemoryStop { get; } = $"the call reached the memory limit of the Lua state ({memoryLimit} bytes) and was stopped";
}
