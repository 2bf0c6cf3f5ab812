/*
 * Tracks one scene's load from request to finish callbacks. LoadScene either blocks and marks the
 * load done itself, or starts an engine request whose completion leads to SetDone, which takes the
 * scene and runs the queued callbacks. This class reads refCnt but leaves changing it to its
 * callers.
 */
using Delve.Engine.Diagnostics;
using Delve.Engine.Scenes;

namespace ResourceManager;

/// <summary>One loaded (or loading) scene with its count of loads not yet released.</summary>
public sealed class SceneCache : ISceneCache
{
    public readonly string assetPath;
    private bool m_sceneInAb;
    public int refCnt;
    public SceneLoadRequest? m_loadAsync;
    private bool m_isDone;
    private readonly List<Action> m_cbList = [];
    private Scene? m_scene;

    public SceneCache(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        this.assetPath = assetPath;
    }

    public bool sceneInAb
    {
        get => m_sceneInAb;
        // Sticky: once true, a later false is ignored.
        set => m_sceneInAb = m_sceneInAb || value;
    }

    /// <summary>
    /// Can turn true before SetDone has run, while callbacks are still queued.
    /// </summary>
    public bool isDone => m_isDone || (m_loadAsync?.IsDone ?? false);

    public float progress
    {
        get
        {
            if (m_isDone) return 1f;
            if (m_loadAsync is null) return 0f;
            return m_loadAsync.IsDone ? 1f : m_loadAsync.Progress;
        }
    }

    /// <summary>Loads the scene by name through the engine's scene manager.</summary>
    public void LoadScene(bool async, SceneLoadMode mode)
    {
        m_isDone = false;
        if (!async)
        {
            try
            {
                m_scene = SceneManager.LoadScene(assetPath, mode);
            }
            catch (ArgumentException ex)
            {
                Log.Error(ex.Message);
            }
            // Also reached after a logged ArgumentException, so done does not prove a scene
            // exists.
            m_isDone = true;
            return;
        }
        var request = SceneManager.LoadSceneAsync(assetPath, mode);
        m_loadAsync = request;
        // A request already finished completes here at once, so refCnt must be above 0 before
        // LoadScene or the scene is unloaded.
        if (request.IsDone)
        {
            SetDone();
            return;
        }
        request.Completed += _ =>
        {
            // A later async load replaces m_loadAsync; the older request's completion is then
            // ignored.
            if (ReferenceEquals(m_loadAsync, request)) SetDone();
        };
    }

    /// <summary>Completes the load; a scene released while it loaded is unloaded again. Callbacks are not guarded.</summary>
    public void SetDone()
    {
        m_scene ??= m_loadAsync?.Scene;
        if (refCnt <= 0 && m_scene is { IsLoaded: true }) SceneManager.UnloadSceneAsync(m_scene);
        m_isDone = true;
        // Copied and cleared first, so a repeated SetDone cannot run the same callbacks twice.
        var calls = m_cbList.ToArray();
        m_cbList.Clear();
        foreach (var cb in calls) cb();
    }

    public void AddFinishCall(Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        if (m_isDone) cb();
        else m_cbList.Add(cb);
    }
}
