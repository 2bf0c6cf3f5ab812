using Delve.Engine.Objects;

namespace ResourceManager;

/// <summary>
/// Counts its object as one live instance of the template handle named by <see cref="prefabPath"/>. Stored with the
/// template, so every instance carries a copy; the acquired state is not copied.
/// </summary>
public sealed class GameObjectRef : Component
{
    /// <summary>The template handle this object counts on.</summary>
    public string? prefabPath;

    [NonSerialized] private bool _acquired;
    // The exact handle (and its hand-out) that was counted: a restarted manager may hold a new handle of the same name.
    [NonSerialized] private AssetCache? _handle;
    [NonSerialized] private int _generation;

    /// <summary>Whether this object holds one reference on its template handle.</summary>
    public bool Acquired => _acquired;

    /// <summary>Takes one reference on the handle of <paramref name="path"/>; see the remarks of the load manager.</summary>
    public bool TryInitialize(string? path)
    {
        if (_acquired) return string.Equals(prefabPath, path, StringComparison.Ordinal);
        if (string.IsNullOrEmpty(path) || Owner is null || !Owner.ActiveInHierarchy) return false;
        var manager = LoadGlobal.loadManager;
        if (manager is null || !manager.TryGetAssetCache(path, out var cache) || cache is null) return false;
        if (!cache.isDone || cache.asset is not SceneObject) return false;
        cache.refCnt++;
        prefabPath = path;
        _acquired = true;
        _handle = cache;
        _generation = cache.m_generation;
        return true;
    }

    protected override void OnCreate()
    {
        if (!string.IsNullOrEmpty(prefabPath)) TryInitialize(prefabPath);
    }

    protected override void OnDestroy()
    {
        if (!_acquired) return;
        _acquired = false;
        var handle = _handle;
        _handle = null;
        if (handle is null || handle.m_generation != _generation || !handle.IsLive) return;
        if (!ReferenceEquals(LoadGlobal.loadManager, handle.m_owner)) return;
        ResMgrExtend.SubRef(prefabPath!);
    }
}
