using System.Diagnostics;
using Delve.Engine.Backend;
using Delve.Engine.Dialogs;
using Delve.Engine.Gui;
using Delve.Engine.Input;
using Delve.Engine.Objects;
using Delve.Engine.Platform;
using Delve.Engine.Routines;
using Delve.Engine.Scenes;

namespace Delve.Engine.Frame;

/// <summary>
/// The frame loop and the process-wide engine state it drives. The host calls <see cref="Step"/> once per frame;
/// tests call it directly after <see cref="Reset"/> to count frames against the documented order.
/// </summary>
public static class World
{
    private static readonly List<Component?> s_live = [];
    private static readonly List<Component> s_pendingStart = [];
    private static readonly List<EngineObject> s_destroyQueue = [];
    private static readonly List<IRenderPass> s_renderPasses = [];
    // The passes of the frame being drawn: a pass may add or remove passes while it draws.
    private static readonly List<IRenderPass> s_drawingPasses = [];
    private static Component?[] s_snapshot = new Component?[64];
    private static int s_liveHoles;
    private static int s_orderedLive;

    internal static readonly List<Routine> Routines = [];

    /// <summary>The display back-end (headless unless the host chose a window).</summary>
    public static IDisplayBackend Backend { get; private set; } = new HeadlessBackend();

    /// <summary>The phase the frame loop is in, for diagnostics and tests.</summary>
    public static FramePhase Phase { get; private set; } = FramePhase.Idle;

    /// <summary>Number of components currently enabled and active.</summary>
    public static int LiveComponentCount => s_live.Count - s_liveHoles;

    /// <summary>
    /// Starts a fresh world: destroys nothing gracefully (objects of the old world are simply dropped), clears every
    /// queue, restarts the clock with <paramref name="time"/>, binds the calling thread as the main thread and
    /// loads an empty scene named "Untitled".
    /// </summary>
    public static void Reset(ITimeSource? time = null, IDisplayBackend? backend = null)
    {
        s_live.Clear();
        s_liveHoles = 0;
        s_orderedLive = 0;
        s_pendingStart.Clear();
        s_destroyQueue.Clear();
        s_renderPasses.Clear();
        Routines.Clear();
        Backend = backend ?? new HeadlessBackend();
        Phase = FramePhase.Idle;
        Clock.Reset(time);
        MainThread.Bind();
        ModalDialogs.Reset();
        Bundles.AssetBundle.ResetInternal();
        Assets.BuiltinResources.ResetInternal();
        Async.FrameDelayedWork.Reset();
        InputState.Reset(Backend.Input);
        DebugGui.Reset();
        Physics.PhysicsWorld.Reset();
        Rendering.RenderRegistry.Reset();
        SceneManager.ResetInternal();
        AppEnvironment.IsPlaying = true;
    }

    /// <summary>Adds a drawing pass; passes run in ascending <see cref="IRenderPass.Order"/>.</summary>
    public static void AddRenderPass(IRenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        if (s_renderPasses.Contains(pass)) return;
        s_renderPasses.Add(pass);
        s_renderPasses.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public static void RemoveRenderPass(IRenderPass pass) => s_renderPasses.Remove(pass);

    /// <summary>
    /// Runs one frame, in this order:
    /// 1. Clock: the frame count goes up and the delta is measured.
    /// 2. Input is polled.
    /// 3. The main-thread queue is drained: await continuations, request completion events, scene activations.
    /// 4. Start: <c>OnStart</c> for every enabled, active component that has not started; components created during
    ///    this phase start in it too (index loop).
    /// 5. Update: <c>OnUpdate</c> over a snapshot of the started, enabled components; those created during the pass
    ///    wait for the next frame, those disabled or destroyed during it are skipped.
    /// 6. Routines resume, each at most once per frame.
    /// 7. Late update: <c>OnLateUpdate</c> over a snapshot, as in 5.
    /// 8. Drawing: the back-end begins the frame, the render passes draw (scene, then overlays), <c>OnGui</c> runs for
    ///    the overlay text over the started components, as in 5, the modal dialog is drawn on top, the back-end ends
    ///    the frame.
    /// 9. End of frame: queued destroys run (<c>OnDisable</c> then <c>OnDestroy</c>), queued scene unloads finish.
    /// </summary>
    public static void Step()
    {
        Phase = FramePhase.Clock;
        Clock.BeginFrame();

        Phase = FramePhase.Input;
        InputState.Poll();

        Phase = FramePhase.Queue;
        MainThread.Drain();

        Phase = FramePhase.Start;
        RunStarts();

        Phase = FramePhase.Update;
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var c = s_snapshot[i]!;
            if (c.Started && c.IsActiveAndEnabled) c.InvokeUpdate();
        }

        Phase = FramePhase.Routines;
        // Index loop: routines started by routines during this pass are already stepped by StartRoutine.
        for (var i = 0; i < Routines.Count; i++) Routines[i].Resume();
        Routines.RemoveAll(static r => r.IsDone);

        Phase = FramePhase.LateUpdate;
        count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var c = s_snapshot[i]!;
            if (c.Started && c.IsActiveAndEnabled) c.InvokeLateUpdate();
        }

        Phase = FramePhase.Draw;
        Draw();

        Phase = FramePhase.EndOfFrame;
        RunDestroys();
        SceneManager.FinishPendingUnloads();
        Compact();
        Array.Clear(s_snapshot);
        Phase = FramePhase.Idle;
    }

    /// <summary>Runs frames until the condition holds; sleeps briefly between frames that made no progress on I/O.</summary>
    /// <returns>True when the condition held before the frame limit or the real-time limit.</returns>
    public static bool StepUntil(Func<bool> condition, int maxFrames = 100_000, double maxRealSeconds = 30)
    {
        ArgumentNullException.ThrowIfNull(condition);
        // A monotonic clock: a wall-clock change (NTP, a suspended machine) must neither end the wait nor stretch it.
        var started = Stopwatch.GetTimestamp();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Stopwatch.GetElapsedTime(started).TotalSeconds > maxRealSeconds) return false;
            Step();
            if (MainThread.Pending == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs the given number of frames.</summary>
    public static void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Tells every live component that the application gained or lost focus.</summary>
    public static void NotifyFocus(bool hasFocus)
    {
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++) s_snapshot[i]!.InvokeFocus(hasFocus);
    }

    /// <summary>Tells every live component that the application quits.</summary>
    public static void NotifyQuit()
    {
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++) s_snapshot[i]!.InvokeQuit();
    }

    internal static void Register(Component component)
    {
        if (component.LiveIndex < 0)
        {
            component.LiveIndex = s_live.Count;
            s_live.Add(component);
            if (component.ExecutionOrder != 0) s_orderedLive++;
        }
        if (!component.Started && !component.PendingStart)
        {
            component.PendingStart = true;
            s_pendingStart.Add(component);
        }
    }

    internal static void Unregister(Component component)
    {
        var index = component.LiveIndex;
        if (index < 0) return;
        if (index < s_live.Count && ReferenceEquals(s_live[index], component))
        {
            s_live[index] = null;
            s_liveHoles++;
            if (component.ExecutionOrder != 0) s_orderedLive--;
        }
        component.LiveIndex = -1;
    }

    internal static void QueueDestroy(EngineObject target) => s_destroyQueue.Add(target);

    private static void RunStarts()
    {
        for (var i = 0; i < s_pendingStart.Count; i++)
        {
            var c = s_pendingStart[i];
            if (c.Started || c.IsDestroyed)
            {
                c.PendingStart = false;
                continue;
            }
            if (!c.IsActiveAndEnabled) continue;
            c.Started = true;
            c.PendingStart = false;
            c.InvokeStart();
        }
        s_pendingStart.RemoveAll(static c => !c.PendingStart);
    }

    private static void Draw()
    {
        var backend = Backend;
        DebugGui.BeginFrame();
        backend.BeginFrame();
        s_drawingPasses.AddRange(s_renderPasses);
        try
        {
            foreach (var pass in s_drawingPasses) pass.Render(backend);
        }
        finally
        {
            s_drawingPasses.Clear();
        }
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            // As in the updates: a component made during this frame (a scene loaded from an update) draws from its
            // first started frame on, since its overlay reads what the starts set up.
            var c = s_snapshot[i]!;
            if (c.Started && c.IsActiveAndEnabled) c.InvokeGui();
        }
        DebugGui.Flush(backend);
        ModalDialogs.Draw(backend);
        backend.EndFrame();
    }

    private static void RunDestroys()
    {
        // Destroys queued by OnDestroy handlers run in the same pass (index loop).
        for (var i = 0; i < s_destroyQueue.Count; i++) EngineObject.DestroyImmediate(s_destroyQueue[i]);
        s_destroyQueue.Clear();
    }

    private static int TakeSnapshot()
    {
        if (s_snapshot.Length < s_live.Count) s_snapshot = new Component?[Math.Max(s_live.Count, s_snapshot.Length * 2)];
        var n = 0;
        if (s_orderedLive == 0)
        {
            foreach (var c in s_live)
            {
                if (c is not null) s_snapshot[n++] = c;
            }
            return n;
        }

        // Components with an execution order: earlier orders first, the default order in the middle, each group in
        // enabling order. Few components carry one, so the two outer groups are sorted by insertion.
        var start = n;
        foreach (var c in s_live)
        {
            if (c is not null && c.ExecutionOrder < 0) s_snapshot[n++] = c;
        }
        SortByOrder(start, n);
        foreach (var c in s_live)
        {
            if (c is not null && c.ExecutionOrder == 0) s_snapshot[n++] = c;
        }
        start = n;
        foreach (var c in s_live)
        {
            if (c is not null && c.ExecutionOrder > 0) s_snapshot[n++] = c;
        }
        SortByOrder(start, n);
        return n;
    }

    private static void SortByOrder(int start, int end)
    {
        for (var i = start + 1; i < end; i++)
        {
            var c = s_snapshot[i]!;
            var j = i - 1;
            while (j >= start && s_snapshot[j]!.ExecutionOrder > c.ExecutionOrder)
            {
                s_snapshot[j + 1] = s_snapshot[j];
                j--;
            }
            s_snapshot[j + 1] = c;
        }
    }

    private static void Compact()
    {
        if (s_liveHoles == 0) return;
        var write = 0;
        for (var read = 0; read < s_live.Count; read++)
        {
            var c = s_live[read];
            if (c is null) continue;
            c.LiveIndex = write;
            s_live[write++] = c;
        }
        s_live.RemoveRange(write, s_live.Count - write);
        s_liveHoles = 0;
    }
}

/// <summary>Where the frame loop is; see <see cref="World.Step"/>.</summary>
public enum FramePhase
{
    Idle,
    Clock,
    Input,
    Queue,
    Start,
    Update,
    Routines,
    LateUpdate,
    Draw,
    EndOfFrame,
}
