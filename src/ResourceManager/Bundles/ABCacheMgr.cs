namespace ResourceManager;

/// <summary>
/// The reference-counted bundle handles. A bundle is opened once, shared by every asset, scene and preload of its
/// closure, and closed with its objects as soon as nothing needs it. Pending asynchronous opens are polled once per frame.
/// </summary>
public sealed class ABCacheMgr
{
    public readonly Dictionary<string, ABCache> m_abCache = new(StringComparer.Ordinal);
    public readonly HashSet<string> m_abCheckDone = new(StringComparer.Ordinal);
    public readonly Dictionary<string, ABCache?> m_tempMap = new(StringComparer.Ordinal);
    public readonly ObjectPool<ABCache> m_pool;
    public readonly IABManifest? m_abManifest;
    private readonly IFileManager? m_fileManager;
    private readonly List<string> m_checkSnapshot = [];

    public ABCacheMgr(IABManifest? abManifest, IFileManager? fileManager = null)
    {
        m_abManifest = abManifest;
        m_fileManager = fileManager;
        m_pool = new ObjectPool<ABCache>(1);
    }

    public ABCache GetABCache(string abPath)
    {
        if (m_abCache.TryGetValue(abPath, out var cache)) return cache;
        cache = m_pool.Get();
        cache.abPath = abPath;
        cache.m_fileManager = m_fileManager;
        m_abCache.Add(abPath, cache);
        return cache;
    }

    /// <summary>Opens the bundle with its closure; null (logged) when the manifest does not know it.</summary>
    public ABCache? LoadAssetBundle(string abPath, bool async, bool addRef)
    {
        if (m_abManifest is null || abPath is null || !m_abManifest.ABExist(abPath))
        {
            ResLog.LogError("找不到ab " + abPath);
            return null;
        }
        var cache = GetABCache(abPath);
        foreach (var dep in m_abManifest.GetAllDependencies(abPath)) GetABCache(dep).LoadAB(dep, async, addRef);
        if (!async)
        {
            m_abCheckDone.Remove(abPath);
            if (!cache.isDone)
            {
                cache.isDone = true;
                cache.OnFinishLoad();
            }
        }
        else if (!cache.isDone)
        {
            m_abCheckDone.Add(abPath);
        }
        return cache;
    }

    /// <summary>Completes the bundles whose whole closure has opened.</summary>
    public void Update()
    {
        if (m_abCheckDone.Count == 0 || m_abManifest is null) return;
        foreach (var b in m_abCheckDone)
        {
            if (!m_abCache.TryGetValue(b, out var own))
            {
                m_tempMap[b] = null;
                continue;
            }
            var complete = true;
            foreach (var dep in m_abManifest.GetAllDependencies(b))
            {
                // A member whose handle went (its count dropped to zero and it closed) no longer holds the bundle
                // back: waiting on it would leave this bundle open for ever and drop its waiting callbacks.
                if (!m_abCache.TryGetValue(dep, out var member)) continue;
                if (member.isABDone) continue;
                var request = member.abRequst;
                if (request is null || !request.IsDone)
                {
                    complete = false;
                    break;
                }
                member.SetABDone(request.Bundle);
            }
            if (complete) m_tempMap[b] = own;
        }
        if (m_tempMap.Count == 0) return;
        // Completion callbacks may open or release bundles; the snapshot keeps the pass over a fixed list.
        m_checkSnapshot.Clear();
        m_checkSnapshot.AddRange(m_tempMap.Keys);
        foreach (var b in m_checkSnapshot)
        {
            var cache = m_tempMap[b];
            m_abCheckDone.Remove(b);
            if (cache is not null && !cache.isDone && m_abCache.TryGetValue(b, out var current) && ReferenceEquals(current, cache))
            {
                cache.isDone = true;
                cache.OnFinishLoad();
            }
        }
        m_tempMap.Clear();
        m_checkSnapshot.Clear();
    }

    /// <summary>Drops one reference from every bundle of the closure; a bundle at zero is closed now, or when its open completes.</summary>
    public void UnLoadAB(string abPath)
    {
        if (m_abManifest is null || abPath is null) return;
        foreach (var dep in m_abManifest.GetAllDependencies(abPath))
        {
            if (!m_abCache.TryGetValue(dep, out var cache)) continue;
            if (!cache.SubRef(1)) continue;
            if (cache.isABDone)
            {
                UnLoadABCacheImpl(cache);
            }
            else if (cache.abRequst is not null)
            {
                m_abCheckDone.Add(dep);
                cache.AddFinishLoad(_ =>
                {
                    if (cache.refCnt == 0 && ReferenceEquals(m_abCache.GetValueOrDefault(dep), cache)) UnLoadABCacheImpl(cache);
                });
            }
        }
    }

    public void UnLoadABCacheImpl(ABCache abCache)
    {
        var name = abCache.abPath;
        if (name is null) return;
        // Loads still waiting on this bundle complete (with no bundle) instead of hanging for ever.
        var waiting = abCache.isDone ? [] : abCache.finishLoad.ToArray();
        abCache.finishLoad.Clear();
        abCache.UnloadAB(false);
        abCache.ab = null;
        m_abCache.Remove(name);
        m_abCheckDone.Remove(name);
        m_pool.Release(abCache);
        foreach (var call in waiting)
        {
            try
            {
                call(null);
            }
            catch (Exception ex)
            {
                Delve.Engine.Diagnostics.Log.Exception(ex);
            }
        }
    }

    /// <summary>True when every bundle handle's own open has finished.</summary>
    public bool IsCanRelease()
    {
        foreach (var cache in m_abCache.Values)
        {
            if (!cache.isABDone) return false;
        }
        return true;
    }

    public void Release()
    {
        foreach (var cache in m_abCache.Values) cache.Release();
        m_abCache.Clear();
        m_abCheckDone.Clear();
    }
}
