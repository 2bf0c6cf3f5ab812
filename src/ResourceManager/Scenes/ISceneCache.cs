namespace ResourceManager;

/// <summary>The scene handle callers see: completion, progress and a callback when loaded.</summary>
public interface ISceneCache
{
    bool isDone { get; }

    /// <summary>0 to 1.</summary>
    float progress { get; }

    /// <summary>True when the scene was loaded by name because the load logic did not take it.</summary>
    bool sceneInAb { get; }

    /// <summary>Runs <paramref name="cb"/> when the scene has loaded (at once when it has).</summary>
    void AddFinishCall(Action cb);
}
