using Delve.Engine.Assets;
using Delve.Engine.Async;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;

namespace ResourceManager;

/// <summary>
/// One loaded (or loading) asset: its value, reference count and waiting callbacks. Pooled; its kind
/// (<see cref="loadSubAssets"/>, <see cref="useGoRef"/>) is fixed when it is created.
/// </summary>
public sealed class AssetCache : ResReference, ObjectPoolItem
{
    /// <summary>The engine's pending request, or null.</summary>
    public AsyncRequest? loadAsync;
    /// <summary>An engine object, an array of engine objects for a sub-asset handle, or null.</summary>
    public object? asset;
    public bool loadSubAssets;
    /// <summary>The asset name, the key in the load manager's map.</summary>
    public string? assetPath;
    public bool isDone;
    /// <summary>Counted by the live instances of the template instead of its callers.</summary>
    public bool useGoRef;
    public readonly List<LoadFinishCall?> onDoneCall = [];
    public bool m_dispatchingFinishCalls;

    // The manager that handed this handle out, and a count of hand-outs: a completion or an instance that
    // outlives a release (or the handle's return to the pool) must never touch another run's handle.
    internal LoadManager? m_owner;
    internal int m_generation;

    public override string GetResName() => assetPath ?? string.Empty;

    public void Init()
    {
        loadAsync = null;
        asset = null;
        isDone = false;
        useGoRef = false;
        refCnt = 0;
        m_dispatchingFinishCalls = false;
        onDoneCall.Clear();
        m_generation++;
    }

    public void Free()
    {
        asset = null;
        assetPath = null;
        m_dispatchingFinishCalls = false;
        onDoneCall.Clear();
        m_owner = null;
        m_generation++;
    }

    /// <summary>Whether the handle still belongs to a running manager that owns it.</summary>
    internal bool IsLive => m_owner is { IsReleased: false } && assetPath is not null;

    /// <summary>Completes the load (a second completion is ignored) and runs the waiting callbacks.</summary>
    public void SetDone(object? value)
    {
        if (isDone) return;
        if (value is null)
        {
            ResLog.LogWarning("加载资源失败 " + assetPath);
        }
        else if (useGoRef && value is SceneObject template)
        {
            var goRef = template.GetComponent<GameObjectRef>() ?? template.AddComponent<GameObjectRef>();
            goRef.prefabPath = assetPath;
        }
        asset = value;
        isDone = true;
        var wasAsync = loadAsync is not null;
        loadAsync = null;
        OnDone(value);
        if (useGoRef && refCnt == 0 && IsLive)
        {
            if (wasAsync) ResLog.LogWarning("加载了预制件却没有使用 " + assetPath);
            m_owner!.m_nextFrameCallMgr.AddCallNextFrame(AddToUnLoadList, null);
        }
    }

    /// <summary>Runs the waiting callbacks, each guarded; a callback removed during the run is skipped.</summary>
    public void OnDone(object? value)
    {
        if (onDoneCall.Count == 0) return;
        m_dispatchingFinishCalls = true;
        for (var i = 0; i < onDoneCall.Count; i++)
        {
            var call = onDoneCall[i];
            if (call is null) continue;
            try
            {
                call(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
            if (i < onDoneCall.Count && ReferenceEquals(onDoneCall[i], call)) onDoneCall[i] = null;
        }
        onDoneCall.Clear();
        m_dispatchingFinishCalls = false;
    }

    /// <summary>Adds a completion callback; on a done handle it runs next frame (or at once, unguarded, when <c>asynLoadAlwayAsynCall</c> is off).</summary>
    public void AddFinishCall(LoadFinishCall? call)
    {
        if (call is null) return;
        if (!isDone)
        {
            onDoneCall.Add(call);
            return;
        }
        var owner = m_owner;
        if (owner is null || owner.IsReleased) return;
        if (owner.m_config.asynLoadAlwayAsynCall) owner.m_nextFrameCallMgr.AddCallNextFrame(call, asset);
        else call(asset);
    }

    /// <summary>Removes the first equal waiting callback; during the run its slot is emptied instead.</summary>
    public void RemoveFinishCall(LoadFinishCall? call)
    {
        if (call is null) return;
        var index = onDoneCall.IndexOf(call);
        if (index < 0) return;
        if (m_dispatchingFinishCalls) onDoneCall[index] = null;
        else onDoneCall.RemoveAt(index);
    }

    /// <summary>Finishes a pending engine request now.</summary>
    public void Async2SyncLoad()
    {
        if (loadAsync is not AssetLoadRequest request) return;
        object? result = loadSubAssets ? request.AllAssets : request.Asset;
        loadAsync = null;
        SetDone(result);
    }

    /// <summary>Puts this handle on its manager's unload list with the grace time; shaped as a <see cref="LoadFinishCall"/> to be queued.</summary>
    public void AddToUnLoadList(object? ignored)
    {
        if (!IsLive) return;
        m_owner!.AddToUnLoadList(assetPath!, this, false);
    }
}
