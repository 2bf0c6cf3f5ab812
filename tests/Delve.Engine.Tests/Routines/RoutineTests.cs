/*
 * Describes when routines run relative to frames and how they end. A routine is an IEnumerator
 * started on a component: StartRoutine runs it to its first yield at once, and later world steps
 * resume it. Most tests write Clock.FrameCount or a label into a list from inside the body and
 * compare the list after stepping, so the expected values spell out the exact schedule. The others
 * look at IsDone, Fault and the world's log after a routine was stopped or threw.
 */
using System.Collections;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Delve.Engine.Routines;
using Delve.Testing;

namespace Delve.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Exists only because routines are started on a component; it adds no behaviour.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private static IEnumerator Frames(List<int> seen, int count)
    {
        for (var i = 0; i < count; i++)
        {
            seen.Add(Clock.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void RoutineRunsAtOnceThenResumesOncePerFrame()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var seen = new List<int>();
        // The first entry is added inside this call, at frame 0. Three steps then resume the body
        // three times: two add frames 1 and 2, and the third lets the loop finish, which is why
        // the routine is done without a fourth entry.
        var r = host.StartRoutine(Frames(seen, 3));
        Assert.Equal([0], seen);
        _world.Step(3);
        Assert.Equal([0, 1, 2], seen);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void NestedBodiesAndRoutinesAreWaitedFor()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add("inner@" + Clock.FrameCount);
            yield return null;
            log.Add("inner-end@" + Clock.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("after-inner@" + Clock.FrameCount);
            yield return host.StartRoutine(Inner());
            log.Add("after-routine@" + Clock.FrameCount);
        }
        host.StartRoutine(Outer());
        _world.Step(4);
        // A nested enumerator is run as part of the outer routine, so the outer body goes on in
        // the frame in which the inner one ends (1). A routine started separately is only waited
        // for: it ends in frame 2, and the outer body notices in frame 3.
        Assert.Equal(["inner@0", "inner-end@1", "after-inner@1", "inner@1", "inner-end@2", "after-routine@3"], log);
    }

    [Fact]
    public void RoutineEndsWhenItsObjectIsDestroyed()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var seen = new List<int>();
        var r = host.StartRoutine(Frames(seen, 100));
        _world.Step();
        EngineObject.Destroy(host.Owner);
        _world.Step(3);
        Assert.True(r.IsDone);
        Assert.Equal([0, 1, 2], seen); // the destroy waits for the end of the next frame
    }

    /// <summary>
    /// Each pair holds a way of stopping the routine from within its own body, and what the body
    /// does right after that.
    /// </summary>
    public static TheoryData<string, string> SelfStops => new()
    {
        { "destroy-owner-now", "end" },
        { "destroy-owner-now", "yield-null" },
        { "destroy-owner-now", "yield-nested" },
        { "stop-self", "end" },
        { "stop-self", "yield-nested" },
        { "stop-all", "end" },
        { "deactivate-object", "end" },
        { "deactivate-object", "yield-nested" },
    };

    [Theory]
    [MemberData(nameof(SelfStops))]
    public void RoutineStoppedInsideItsOwnStepEndsCleanly(string stop, string then)
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var ranAfterStop = new List<string>();
        // Filled in only when StartRoutine returns. The body therefore yields once before it stops
        // anything; without that first yield "stop-self" would pass null.
        Routine? self = null;
        IEnumerator Nested()
        {
            // Recorded only if the scheduler starts a nested body yielded by a routine that has
            // already been stopped.
            ranAfterStop.Add("nested");
            yield return null;
        }
        IEnumerator Body()
        {
            yield return null;
            switch (stop)
            {
                case "destroy-owner-now": EngineObject.DestroyImmediate(host.Owner); break;
                case "stop-self": host.StopRoutine(self); break;
                case "stop-all": host.StopAllRoutines(); break;
                default: host.Owner.SetActive(false); break;
            }
            // Stopping cannot break off code that is already running: C# lets the iterator go on
            // to its next yield or its end. With "end" the last line is therefore still reached,
            // while after a yield the body must not be resumed.
            if (then == "yield-null") yield return null;
            else if (then == "yield-nested") yield return Nested();
            ranAfterStop.Add("body");
        }
        self = host.StartRoutine(Body());
        _world.Step(3);

        Assert.True(self.IsDone);
        Assert.Null(self.Fault);
        Assert.Empty(_world.Log.Messages(LogLevel.Exception));
        // A stopped routine runs nothing more: neither a nested body it yielded nor the rest of its own body.
        Assert.Equal(then == "end" ? ["body"] : [], ranAfterStop);
    }

    [Fact]
    public void ExceptionEndsOnlyThatRoutine()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        var seen = new List<int>();
        // The failing routine is started first, so the other one would miss frames if the
        // exception broke the loop that resumes them.
        var bad = host.StartRoutine(Throws());
        var good = host.StartRoutine(Frames(seen, 3));
        _world.Step(3);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Fault);
        Assert.Equal([0, 1, 2], seen);
        Assert.True(_world.Log.Contains("routine failed"));
    }

    [Fact]
    public void WaitsOnConditionsAndSeconds()
    {
        var host = new SceneObject("h").AddComponent<Host>();
        var flag = false;
        var log = new List<int>();
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            log.Add(Clock.FrameCount);
            yield return new WaitSeconds(0.5f);
            log.Add(Clock.FrameCount);
        }
        _world.FrameSeconds = 0.1f;
        host.StartRoutine(Body());
        _world.Step(2);
        flag = true;
        _world.Step(8);
        // The flag is set after two steps, so the wait is over in frame 3. Half a second at 0.1
        // per frame takes five more, giving frame 8, or 9 if the added-up float times fall just
        // short.
        Assert.Equal(3, log[0]);
        Assert.InRange(log[1], 8, 9);
    }
}
