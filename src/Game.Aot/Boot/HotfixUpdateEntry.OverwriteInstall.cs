using System.Collections;

namespace Game.Aot.Boot;

// The overwrite-install check: downloaded update-stage artifacts older than the installed package are deleted
// before any module loads, so they cannot shadow the package's newer copies.
public sealed partial class HotfixUpdateEntry
{
    private const string VersionFileName = "_version.json";
    private const string VersionBakSuffix = ".bak";
    private const string PatchFileName = "_patch_config.json";
    private const string UpdateLuaArchive = "luascript_update.archive";
    private const string UpdateUiBundle = "gameupdate/res.ab";

    /// <summary>The check deleted stale update-stage files in this process.</summary>
    public static bool CacheClearedByOverwriteInstall { get; private set; }

    // NOTE: not built yet; it needs the version records and lands with the updater. Until then nothing is
    // deleted and the start-up goes straight on.
    private IEnumerator CheckOverwriteInstallAndClearCache()
    {
        yield break;
    }
}
