using System.Collections;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Routines;

namespace Delve.Engine.Objects;

/// <summary>
/// A piece of behaviour on a <see cref="SceneObject"/>. The frame loop calls the virtual callbacks in the
/// order documented on <see cref="World.Step"/>; an exception in a callback is logged and ends only that call.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private bool _created;
    private bool _enableDelivered;
    private bool _destroyQueued;
    internal bool Started;
    internal int LiveIndex = -1;
    internal readonly int ExecutionOrder;
    internal bool PendingStart;
    private List<Routine>? _routines;

    protected Component() => ExecutionOrder = ExecutionOrderAttribute.Of(GetType());

    /// <summary>The object carrying this component. Set before <see cref="OnCreate"/> runs.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Transform Transform => Owner.Transform;

    /// <summary>The owner's name.</summary>
    public override string Name
    {
        get => Owner?.Name ?? "";
        set
        {
            if (Owner is not null) Owner.Name = value;
        }
    }

    /// <summary>Whether the component wants its callbacks; toggling runs enabling or disabling at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_created || IsDestroyed || !Owner.ActiveInHierarchy) return;
            if (value) DeliverEnable();
            else DeliverDisable();
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enableDelivered && !IsDestroyed;

    /// <summary>Convenience for <c>Owner.GetComponent&lt;T&gt;()</c>.</summary>
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Convenience for <c>Owner.AddComponent&lt;T&gt;()</c>.</summary>
    public T AddComponent<T>() where T : Component => Owner.AddComponent<T>();

    /// <summary>Called once when the component first exists on an active object.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once, at the start of the first frame the component is enabled and active.</summary>
    protected virtual void OnStart() { }

    /// <summary>Called every frame while enabled and active, after it has started.</summary>
    protected virtual void OnUpdate() { }

    /// <summary>Called every frame after every update and the routines.</summary>
    protected virtual void OnLateUpdate() { }

    /// <summary>Called during drawing, for immediate-mode overlay text, once the component has started.</summary>
    protected virtual void OnGui() { }

    /// <summary>Called each time the component stops being enabled and active.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once when the component or its object is destroyed, if it was ever created.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>Called when the application gains or loses focus.</summary>
    protected virtual void OnFocusChanged(bool hasFocus) { }

    /// <summary>Called once before the application quits.</summary>
    protected virtual void OnQuit() { }

    /// <summary>Called after the editor changed one of the component's settings.</summary>
    protected virtual void OnSettingsChanged() { }

    /// <summary>Tells the component that one of its settings was changed in the editor.</summary>
    public void NotifySettingsChanged() => Guard(Callback.SettingsChanged);

    /// <summary>Starts a frame-stepped routine on this component; it runs at once up to its first wait.</summary>
    /// <exception cref="InvalidOperationException">The component is not active (routines need a live object).</exception>
    public Routine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (IsDestroyed || !Owner.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Routine cannot start on '{Name}': its object is inactive or destroyed.");
        }
        var routine = new Routine(this, body);
        (_routines ??= []).Add(routine);
        World.Routines.Add(routine);
        routine.Step();
        return routine;
    }

    /// <summary>Stops one routine of this component.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || !ReferenceEquals(routine.Owner, this)) return;
        routine.Stop();
    }

    /// <summary>Stops every routine of this component.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null) return;
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal void Activate()
    {
        if (IsDestroyed) return;
        if (!_created)
        {
            _created = true;
            Guard(Callback.Create);
            // OnCreate may have deactivated or destroyed the object.
            if (IsDestroyed || !Owner.ActiveInHierarchy) return;
        }
        if (_enabled) DeliverEnable();
    }

    internal void Deactivate()
    {
        StopAllRoutines();
        if (_enableDelivered) DeliverDisable();
    }

    private void DeliverEnable()
    {
        if (_enableDelivered) return;
        _enableDelivered = true;
        World.Register(this);
        Guard(Callback.Enable);
    }

    private void DeliverDisable()
    {
        if (!_enableDelivered) return;
        _enableDelivered = false;
        World.Unregister(this);
        Guard(Callback.Disable);
    }

    internal void DestroyCore()
    {
        if (IsDestroyed) return;
        Deactivate();
        var created = _created;
        MarkDestroyed();
        if (created) Guard(Callback.Destroy);
        World.Unregister(this);
    }

    private protected override void RequestDestroy()
    {
        if (_destroyQueued) return;
        _destroyQueued = true;
        World.QueueDestroy(this);
    }

    private protected override void DestroyNow()
    {
        DestroyCore();
        Owner.RemoveComponent(this);
    }

    internal void InvokeStart() => Guard(Callback.Start);

    internal void InvokeUpdate() => Guard(Callback.Update);

    internal void InvokeLateUpdate() => Guard(Callback.LateUpdate);

    internal void InvokeGui() => Guard(Callback.Gui);

    internal void InvokeFocus(bool focus) => Guard(focus ? Callback.FocusGained : Callback.FocusLost);

    internal void InvokeQuit() => Guard(Callback.Quit);

    // One guard for every callback, chosen by value: a method group passed as a delegate would allocate on every call.
    private void Guard(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.SettingsChanged: OnSettingsChanged(); break;
                case Callback.Create: OnCreate(); break;
                case Callback.Enable: OnEnable(); break;
                case Callback.Disable: OnDisable(); break;
                case Callback.Destroy: OnDestroy(); break;
                case Callback.Start: OnStart(); break;
                case Callback.Update: OnUpdate(); break;
                case Callback.LateUpdate: OnLateUpdate(); break;
                case Callback.Gui: OnGui(); break;
                case Callback.FocusGained: OnFocusChanged(true); break;
                case Callback.FocusLost: OnFocusChanged(false); break;
                case Callback.Quit: OnQuit(); break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, this);
        }
    }

    private enum Callback
    {
        SettingsChanged,
        Create,
        Enable,
        Disable,
        Destroy,
        Start,
        Update,
        LateUpdate,
        Gui,
        FocusGained,
        FocusLost,
        Quit,
    }
}
