using Delve.Engine.Objects;

namespace Delve.Engine.Scenes;

/// <summary>A loaded (or loading) scene: a name and its root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<SceneObject> _roots = [];

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
        Handle = Interlocked.Increment(ref s_nextHandle);
    }

    public string Name { get; }

    /// <summary>Where the scene came from (its name when built in code).</summary>
    public string Path { get; }

    /// <summary>Unique per load.</summary>
    public int Handle { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    public override string ToString() => Name;
}

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum SceneLoadMode
{
    /// <summary>Unload every loaded scene (objects kept across loads survive).</summary>
    Single,

    /// <summary>Add the scene beside the loaded ones.</summary>
    Additive,
}

/// <summary>Fills a new scene with its root objects; returns false when it does not know the name.</summary>
public interface ISceneSource
{
    bool TryBuild(string name, Scene scene);
}
