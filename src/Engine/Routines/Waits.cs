using Delve.Engine.Frame;

namespace Delve.Engine.Routines;

/// <summary>Something a routine can wait on: it resumes once <see cref="KeepWaiting"/> is false.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitSeconds(float seconds) : IWaitCondition
{
    private readonly float _until = Clock.Time + seconds;

    public bool KeepWaiting => Clock.Time < _until;
}

/// <summary>Waits a number of seconds of real time.</summary>
public sealed class WaitRealSeconds(float seconds) : IWaitCondition
{
    private readonly double _until = Clock.RealtimeSinceStartupAsDouble + seconds;

    public bool KeepWaiting => Clock.RealtimeSinceStartupAsDouble < _until;
}

/// <summary>Waits a number of frames (1 is the same as yielding null).</summary>
public sealed class WaitFrames(int frames) : IWaitCondition
{
    private readonly int _until = Clock.FrameCount + frames;

    public bool KeepWaiting => Clock.FrameCount < _until;
}

/// <summary>Waits until the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWaitCondition
{
    public bool KeepWaiting => !predicate();
}

/// <summary>Waits while the predicate holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : IWaitCondition
{
    public bool KeepWaiting => predicate();
}
