/*
 * Implements the hooks through which LoadGlobal.Release and CanRelease reach the load manager and
 * the open bundles.
 */
using Delve.Engine.Bundles;

namespace ResourceManager;

public static partial class LoadGlobal
{
    /// <summary>The load manager, or null outside a run.</summary>
    public static LoadManager? loadManager;

    static partial void ReleaseLoadManager() => loadManager?.Release();

    static partial void ClearLoadManager() => loadManager = null;

    static partial void UnloadAllBundles() => AssetBundle.CloseAll(unloadObjects: true);

    /// <summary>
    /// Without a load manager this yields true, so a waiting release can still finish.
    /// </summary>
    static partial void CanReleaseLoadManager(ref bool releasable) => releasable = loadManager?.IsCanRelease() ?? true;
}
