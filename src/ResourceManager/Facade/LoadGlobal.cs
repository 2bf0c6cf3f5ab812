namespace ResourceManager;

/// <summary>
/// The process-wide state of the resource manager. Every field is null until start-up and again after
/// <see cref="Release"/>. Further parts of the state (the load manager) live in other files of this class.
/// </summary>
public static partial class LoadGlobal
{
    public static ResMgr.InitConfig? config;
    /// <summary>The file manager; a <see cref="FileManager"/> in a normal run.</summary>
    public static IFileManager? fileManager;
    public static NextFrameCallMgr? nextFrameCallMgr;

    /// <summary>Releases all process-wide state; does nothing when nothing is initialised.</summary>
    public static void Release()
    {
        if (fileManager is null) return;
        fileManager.Release();
        ReleaseLoadManager();
        ObjectPool.Release();
        fileManager = null;
        ClearLoadManager();
        nextFrameCallMgr = null;
        config = null;
        var waitingCloses = ResMgrMono.DestroyInstanceImmediate();
        UnloadAllBundles();
        // Close calls still waiting on the destroyed driver: this release is the one they waited for.
        ResMgrMono.FinishCloses(waitingCloses);
    }

    /// <summary><paramref name="assetName"/> unchanged when it begins with "Assets/", else behind <c>assetRelativePath</c>.</summary>
    public static string GetAssetPath(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (assetName.StartsWith("Assets/", StringComparison.Ordinal)) return assetName;
        return (config?.assetRelativePath ?? string.Empty) + assetName;
    }

    /// <summary>Whether the manager may be released now (nothing loading); true unless the load manager says otherwise.</summary>
    internal static bool CanRelease()
    {
        var releasable = true;
        CanReleaseLoadManager(ref releasable);
        return releasable;
    }

    // Hooks for the load manager and the engine's bundle store, implemented where those live.
    static partial void ReleaseLoadManager();
    static partial void ClearLoadManager();
    static partial void UnloadAllBundles();
    static partial void CanReleaseLoadManager(ref bool releasable);
}
