/*
 * Loads and unloads scenes through one counted handle per scene name. A load first offers the
 * scene to the load logic and falls back to the handle's own load when that declines. Every unload
 * ends in __RemoveSceneCache, which lets the load logic release the scene at zero references.
 */
using Delve.Engine.Scenes;

namespace ResourceManager;

public sealed partial class LoadManager
{
    public SceneCache LoadScene(string scene, SceneLoadMode mode, bool onlyWarmup) => LoadSceneImpl(scene, mode, false, onlyWarmup);

    public SceneCache LoadSceneAsync(string scene, SceneLoadMode mode, bool onlyWarmup) => LoadSceneImpl(scene, mode, true, onlyWarmup);

    private SceneCache LoadSceneImpl(string assetName, SceneLoadMode mode, bool async, bool onlyWarmup)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        // Taken before the new handle is added, so a Single load drops only scenes that were there
        // earlier. Reloading "a" in Single mode raises its count from 1 to 2, and the finish call
        // brings it back to 1, so its handle survives.
        var unloadScenes = m_sceneCache.Keys.ToArray();
        // True only for the call that creates the handle, to match the single UnLoadScene made
        // when the count reaches zero.
        var addAbRef = false;
        if (!m_sceneCache.TryGetValue(assetName, out var cache))
        {
            cache = new SceneCache(assetName);
            m_sceneCache.Add(assetName, cache);
            addAbRef = true;
        }
        cache.refCnt++;
        var handled = async
            ? m_loadLogic!.LoadSceneAsync(assetName, mode, cache, addAbRef, onlyWarmup)
            : m_loadLogic!.LoadScene(assetName, mode, cache, addAbRef, onlyWarmup);
        if (!handled)
        {
            cache.sceneInAb = true;
            cache.LoadScene(async, mode);
        }
        if (mode == SceneLoadMode.Single)
        {
            cache.AddFinishCall(() =>
            {
                foreach (var name in unloadScenes) __RemoveSceneCache(name);
            });
        }
        return cache;
    }

    public void UnLoadSceneAsync(string scene, Action? cb = null)
    {
        if (scene is null || !m_sceneCache.TryGetValue(scene, out var cache))
        {
            ResLog.LogError("卸载的场景不存在 " + scene);
            // The callback runs even for an unknown scene, so a caller waiting on it is not left
            // hanging.
            cb?.Invoke();
            return;
        }
        if (!cache.isDone && (cache.m_loadAsync is null || !cache.m_loadAsync.IsDone)) ResLog.LogWarning("场景还未加载完成就被释放了 " + scene);
        var loaded = SceneManager.GetSceneByName(scene);
        // With no loaded scene there is nothing for the engine to unload, and only the reference
        // is dropped.
        if (loaded is null)
        {
            __RemoveSceneCache(scene);
            cb?.Invoke();
            return;
        }
        SceneManager.UnloadSceneAsync(loaded).Completed += _ =>
        {
            // Dropped only after the engine has finished unloading, so the load logic keeps what
            // the scene uses until then.
            __RemoveSceneCache(scene);
            cb?.Invoke();
        };
    }

    /// <summary>Drops one reference; at zero the handle goes and the load logic releases the scene's bundles.</summary>
    public void __RemoveSceneCache(string scene)
    {
        // An unload that completes after Release must not reach the released load logic.
        if (IsReleased || !m_sceneCache.TryGetValue(scene, out var cache)) return;
        cache.refCnt--;
        if (cache.refCnt > 0) return;
        m_sceneCache.Remove(scene);
        m_loadLogic?.UnLoadScene(scene);
    }
}
