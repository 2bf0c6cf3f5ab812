using Delve.Engine.Async;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Objects;

namespace Delve.Engine.Scenes;

/// <summary>
/// Loads and unloads scenes by name. A scene is built by a builder registered in code or by a scene source
/// (e.g. scene files in asset bundles). Single loads destroy every object not kept across scene loads.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    private static readonly List<ISceneSource> s_sources = [];
    private static readonly List<Scene> s_loaded = [];
    private static readonly List<Scene> s_pendingUnload = [];
    private static Scene? s_building;

    /// <summary>The scene that is never unloaded; objects kept across loads live there.</summary>
    public static Scene KeptScene { get; private set; } = NewKeptScene();

    /// <summary>The scene new objects join.</summary>
    public static Scene? ActiveScene { get; private set; }

    /// <summary>Loaded scenes in load order (the kept scene excluded), then the kept scene.</summary>
    public static IEnumerable<Scene> LoadedScenes => s_loaded.Append(KeptScene);

    /// <summary>Number of loaded scenes, the kept scene excluded.</summary>
    public static int SceneCount => s_loaded.Count;

    public static Scene GetSceneAt(int index) => s_loaded[index];

    public static Scene? GetSceneByName(string name) => s_loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Raised after a scene has loaded and been built.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public static event Action<Scene>? SceneUnloaded;

    internal static Scene? SceneForNewObjects => s_building ?? ActiveScene ?? KeptScene;

    /// <summary>Registers a scene built in code. A later registration of the same name replaces it.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        s_builders[name] = build;
    }

    /// <summary>Adds a source consulted, in order, for names no builder knows.</summary>
    public static void AddSource(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!s_sources.Contains(source)) s_sources.Add(source);
    }

    public static void RemoveSource(ISceneSource source) => s_sources.Remove(source);

    /// <summary>Whether a builder or a source can provide the scene.</summary>
    public static bool CanLoad(string name) => s_builders.ContainsKey(name) || s_sources.Count > 0;

    /// <summary>Loads a scene now.</summary>
    /// <exception cref="ArgumentException">No builder or source knows the scene.</exception>
    public static Scene LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var scene = new Scene(name, name);
        if (!Build(scene)) throw new ArgumentException($"Scene '{name}' is not known to any builder or source.", nameof(name));
        Activate(scene, mode);
        return scene;
    }

    /// <summary>Loads a scene on a later frame; the request fails (no scene) when the name is unknown.</summary>
    public static SceneLoadRequest LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var request = new SceneLoadRequest(name);
        MainThread.Post(() =>
        {
            var scene = new Scene(name, name);
            if (!Build(scene))
            {
                Log.Error($"Scene '{name}' couldn't be loaded: no builder or source knows it.");
                request.Finish(null);
                return;
            }
            Activate(scene, mode);
            request.Finish(scene);
        });
        return request;
    }

    /// <summary>Unloads a loaded scene at the end of this frame.</summary>
    public static AsyncRequest UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var request = new SceneUnloadRequest(scene);
        if (!scene.IsLoaded || ReferenceEquals(scene, KeptScene))
        {
            request.Finish();
            return request;
        }
        s_pendingUnload.Add(scene);
        s_unloadRequests.Add(request);
        return request;
    }

    public static AsyncRequest UnloadSceneAsync(string name)
    {
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            var r = new SceneUnloadRequest(null);
            r.Finish();
            return r;
        }
        return UnloadSceneAsync(scene);
    }

    /// <summary>Makes a loaded scene the one new objects join.</summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded) return false;
        ActiveScene = scene;
        return true;
    }

    private static readonly List<SceneUnloadRequest> s_unloadRequests = [];

    internal static void FinishPendingUnloads()
    {
        if (s_pendingUnload.Count == 0) return;
        var scenes = s_pendingUnload.ToArray();
        var requests = s_unloadRequests.ToArray();
        s_pendingUnload.Clear();
        s_unloadRequests.Clear();
        foreach (var s in scenes) Unload(s);
        foreach (var r in requests) r.Finish();
    }

    internal static void ResetInternal()
    {
        s_loaded.Clear();
        s_pendingUnload.Clear();
        s_unloadRequests.Clear();
        s_builders.Clear();
        s_sources.Clear();
        s_building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        KeptScene = NewKeptScene();
        var untitled = new Scene("Untitled", "Untitled") { IsLoaded = true };
        s_loaded.Add(untitled);
        ActiveScene = untitled;
    }

    private static Scene NewKeptScene() => new("Kept", "Kept") { IsLoaded = true };

    private static bool Build(Scene scene)
    {
        var previous = s_building;
        s_building = scene;
        try
        {
            if (s_builders.TryGetValue(scene.Name, out var build))
            {
                build(scene);
                return true;
            }
            foreach (var source in s_sources.ToArray())
            {
                if (source.TryBuild(scene.Name, scene)) return true;
            }
            return false;
        }
        finally
        {
            s_building = previous;
        }
    }

    private static void Activate(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            foreach (var old in s_loaded.ToArray()) Unload(old);
        }
        s_loaded.Add(scene);
        scene.IsLoaded = true;
        if (mode == SceneLoadMode.Single || ActiveScene is null || !ActiveScene.IsLoaded) ActiveScene = scene;
        // Callbacks of the new objects run now that the scene counts as loaded.
        foreach (var root in scene.RootObjects.ToArray()) root.RefreshActivation(false);
        SceneLoaded?.Invoke(scene, mode);
    }

    private static void Unload(Scene scene)
    {
        if (!scene.IsLoaded) return;
        foreach (var root in scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        scene.IsLoaded = false;
        s_loaded.Remove(scene);
        if (ReferenceEquals(ActiveScene, scene)) ActiveScene = s_loaded.LastOrDefault();
        SceneUnloaded?.Invoke(scene);
    }
}

/// <summary>A pending scene load; <see cref="Scene"/> is null when it failed.</summary>
public sealed class SceneLoadRequest : AsyncRequest
{
    internal SceneLoadRequest(string name) => Name = name;

    public string Name { get; }

    public Scene? Scene { get; private set; }

    internal void Finish(Scene? scene)
    {
        Scene = scene;
        Complete();
    }
}

/// <summary>A pending scene unload.</summary>
public sealed class SceneUnloadRequest : AsyncRequest
{
    internal SceneUnloadRequest(Scene? scene) => Scene = scene;

    public Scene? Scene { get; }

    internal void Finish() => Complete();
}
