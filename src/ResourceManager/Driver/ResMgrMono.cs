using System.Collections;
using Delve.Engine.Objects;

namespace ResourceManager;

/// <summary>
/// The resource manager's per-frame driver on the persistent object "ResMgr": every frame it runs its
/// update list in registration order. Created by the resource manager's start-up; one live driver at a time.
/// </summary>
public sealed class ResMgrMono : Component
{
    /// <summary>The live driver, or null.</summary>
    public static ResMgrMono? instance;

    /// <summary>The per-frame list.</summary>
    public Action? m_update;

    // The finish callbacks of release waits still running on this driver. A release that comes first (a second
    // start, the application quitting) destroys the driver and its waits, so it finishes them instead.
    private readonly List<Action?> _waitingCloses = [];

    /// <summary>Registers <paramref name="update"/> last; an equal entry (same target and method) is removed first.</summary>
    public void AddUpdate(Action update)
    {
        ArgumentNullException.ThrowIfNull(update);
        m_update = (Action?)Delegate.Remove(m_update, update);
        m_update = (Action?)Delegate.Combine(m_update, update);
    }

    /// <summary>Removes an equal entry; nothing happens when there is none.</summary>
    public void RemoveUpdate(Action update)
    {
        if (update is null) return;
        m_update = (Action?)Delegate.Remove(m_update, update);
    }

    /// <summary>
    /// Starts the release wait on the live driver: once nothing has been loading for two consecutive frames,
    /// the update list is emptied, everything is released and <paramref name="finish"/> runs. Without a
    /// live driver <paramref name="finish"/> runs at once; a release that destroys the driver first runs it after itself.
    /// </summary>
    public static void BeginRelease(Action? finish)
    {
        var driver = instance;
        if (!driver.IsAlive())
        {
            finish?.Invoke();
            return;
        }
        driver._waitingCloses.Add(finish);
        driver.StartRoutine(driver.ReleaseWait(finish));
    }

    /// <summary>Clears <see cref="instance"/>.</summary>
    public void Destroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Runs the live driver's update list once.</summary>
    public static void TestUpdate()
    {
        if (instance.IsAlive()) instance.m_update?.Invoke();
    }

    /// <summary>
    /// Destroys the live driver's object now and clears <see cref="instance"/>; gives the finish callbacks of the
    /// release waits that end with it, for the caller to run once its release is complete.
    /// </summary>
    internal static Action?[] DestroyInstanceImmediate()
    {
        var driver = instance;
        instance = null;
        if (!driver.IsAlive()) return [];
        var waiting = driver._waitingCloses.ToArray();
        driver._waitingCloses.Clear();
        DestroyImmediate(driver.Owner);
        return waiting;
    }

    /// <summary>Runs each callback inside its own guard, so that one failing caller does not rob the others.</summary>
    internal static void FinishCloses(Action?[] finishes)
    {
        foreach (var finish in finishes)
        {
            try
            {
                finish?.Invoke();
            }
            catch (Exception ex)
            {
                Delve.Engine.Diagnostics.Log.Exception(ex);
            }
        }
    }

    protected override void OnCreate()
    {
        var previous = instance;
        if (previous.IsAlive() && !ReferenceEquals(previous, this)) DestroyImmediate(previous.Owner);
        instance = this;
        SceneObject.KeepAcrossSceneLoads(Owner);
    }

    // An exception that escapes one entry ends this frame's run; the frame loop logs it.
    protected override void OnUpdate() => m_update?.Invoke();

    protected override void OnQuit() => LoadGlobal.Release();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private IEnumerator ReleaseWait(Action? finish)
    {
        var held = 0;
        while (true)
        {
            held = LoadGlobal.CanRelease() ? held + 1 : 0;
            if (held >= 2) break;
            yield return null;
        }
        m_update = null;
        _waitingCloses.Remove(finish);
        LoadGlobal.Release();
        finish?.Invoke();
    }
}
