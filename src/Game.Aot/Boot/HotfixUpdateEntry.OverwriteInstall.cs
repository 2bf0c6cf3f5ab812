/*
 * Compares version numbers shipped in the package with those recorded in the download directory,
 * and decides whether the update stage may go on using its downloaded files. StartUp runs the
 * check as a coroutine and waits for it before the module loader starts, an order the deletion
 * depends on. Package records are read through HotUpdateLoader, downloaded ones straight from
 * disk, and both go through the same tolerant parsing. A stale verdict marks and deletes a short
 * list of paths and sets a static flag; most unreadable input yields "unknown" instead of an
 * exception.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Delve.Engine.Diagnostics;
using Delve.Engine.Json;
using Delve.Engine.Platform;
using Game.Aot.Loading;

namespace Game.Aot.Boot;

// The overwrite-install check: downloaded update-stage artifacts older than the installed package are deleted
// before any module loads, so they cannot shadow the package's newer copies. Other downloads stay.
public sealed partial class HotfixUpdateEntry
{
    private const string VersionFileName = "_version.json";
    private const string VersionBakSuffix = ".bak";
    private const string PatchFileName = "_patch_config.json";
    private const string UpdateLuaArchive = "luascript_update.archive";
    private const string UpdateUiBundle = "gameupdate/res.ab";

    /// <summary>The check deleted stale update-stage files in this process.</summary>
    public static bool CacheClearedByOverwriteInstall { get; private set; }

    // Minimal readings of the full version records: only the numbers the check compares.
    private sealed class MinVersionFile
    {
        public MinVersionInfo? versionInfo = null;
    }

    private sealed class MinVersionInfo
    {
        /// <summary>
        /// Negative means unknown throughout the check, so 0 counts as a real version.
        /// </summary>
        public int appVersion = -1;
        public int resVersion = -1;
    }

    private sealed class MinPatchInfo
    {
        public int script_version = -1;
    }

    /// <summary>Forgets the outcome of earlier checks (tests).</summary>
    internal static void ResetOverwriteInstallState()
    {
        // Flag and stale marks are reset together; ResetStatics relies on this for a clean process
        // state.
        CacheClearedByOverwriteInstall = false;
        StaleDownloads.Reset();
    }

    /// <summary>
    /// Runs in three steps: read the package's numbers, read the download's, then choose between
    /// keeping and clearing. Each early exit leaves the downloads and the flag untouched.
    /// </summary>
    internal IEnumerator CheckOverwriteInstallAndClearCache()
    {
        var dl = HotUpdateLoader.GetDownloadPath();
        if (!Directory.Exists(dl)) yield break;

        var inAppPath = Path.Combine(AppEnvironment.StreamingAssetsPath, VersionFileName);
        byte[]? versionBytes = null;
        // The callback fills the local while the coroutine waits; if it stays null, the file
        // counts as unavailable.
        yield return HotUpdateLoader.LoadFileBytes(inAppPath, b => versionBytes = b);
        var inApp = ParseVersionInfo(versionBytes is null ? null : Encoding.UTF8.GetString(versionBytes));
        // Without the package's own version there is nothing to measure the downloads against, so
        // they are kept.
        if (inApp is null || inApp.appVersion < 0)
        {
            Log.Warning(Tag + " In-app _version.json unavailable, skip overwrite-install check. path=" + inAppPath);
            yield break;
        }

        byte[]? patchBytes = null;
        yield return HotUpdateLoader.LoadFileBytes(Path.Combine(AppEnvironment.StreamingAssetsPath, PatchFileName), b => patchBytes = b);
        var s = ParseScriptVersion(patchBytes is null ? null : Encoding.UTF8.GetString(patchBytes));

        var d = ReadDownloadVersionInfo(dl);
        var a = inApp.appVersion;
        bool clear;
        string reason;
        if (d is not null && d.appVersion >= 0)
        {
            if (d.appVersion == a)
            {
                // With equal app versions only the second number can decide; if either side is
                // unknown, the downloads stay.
                if (s < 0 || d.resVersion < 0)
                {
                    clear = false;
                    reason = Format("appVersion={0} (same) but code version unknown ", a) + Format("(inApp scriptVersion={0}, download resVersion={1})", s, d.resVersion);
                }
                else
                {
                    // The download's resVersion is measured against the package's script_version.
                    // Download 41 with package 42 clears; 42 with 42 keeps, because only strictly
                    // older counts as stale.
                    clear = d.resVersion < s;
                    reason = Format("appVersion={0} (same), resVersion download={1}, inApp scriptVersion={2}", a, d.resVersion, s);
                }
            }
            else
            {
                // Differing app versions settle it alone, whatever the resource numbers say:
                // download 3 with package 4 clears, download 5 with package 4 keeps.
                clear = d.appVersion < a;
                reason = Format("appVersion download={0}, inApp={1}", d.appVersion, a);
            }
        }
        else if (HasAnyPatchArtifact(dl))
        {
            // Files whose age cannot be established are treated as stale.
            clear = true;
            reason = "_version.json missing but patch artifacts exist";
        }
        else
        {
            clear = false;
            reason = "no version mark, no artifact";
        }

        if (!clear)
        {
            Log.Info(Tag + " Overwrite-install check passed (" + reason + ").");
            yield break;
        }
        Log.Warning(Tag + " Overwrite install detected (" + reason + "), clearing stale patch artifacts.");
        var n = ClearStalePatchArtifacts(dl);
        CacheClearedByOverwriteInstall = true;
        Log.Info(Format("[HotfixUpdateEntry] Stale patch artifacts cleared: {0} file(s). ", n)
            + "This startup will use in-app DLL & archive; player's downloaded asset bundles are kept.");
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>
    /// Returns null for null, empty or blank text, so parsers need one test. The byte order mark
    /// goes first because Trim does not count it as white space, and UTF8.GetString leaves it in.
    /// </summary>
    internal static string? NormalizeJson(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        var text = json.TrimStart('\uFEFF').Trim();
        return text.Length == 0 ? null : text;
    }

    private static MinVersionInfo? ParseVersionInfo(string? json)
    {
        var text = NormalizeJson(json);
        if (text is null) return null;
        try
        {
            return JsonRecords.FromJson<MinVersionFile>(text)?.versionInfo;
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + " Parse _version.json failed: " + ex.Message);
            return null;
        }
    }

    internal static int ParseScriptVersion(string? json)
    {
        var text = NormalizeJson(json);
        if (text is null) return -1;
        try
        {
            // A null record gives -1 too, the same "unknown" as missing text or a parse failure.
            return JsonRecords.FromJson<MinPatchInfo>(text)?.script_version ?? -1;
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + " Parse _patch_config.json failed: " + ex.Message);
            return -1;
        }
    }

    /// <summary>
    /// A missing file and a failed read both give null; only the failure is logged.
    /// </summary>
    private static string? ReadAllTextSafe(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + " Read failed: " + file + ", " + ex.Message);
            return null;
        }
    }

    /// <summary>
    /// Prefers the main record when it holds a usable appVersion, otherwise tries the ".bak" copy,
    /// and falls back to the main result if that yields nothing. The result may still be null or
    /// carry a negative appVersion, so the caller tests both.
    /// </summary>
    private static MinVersionInfo? ReadDownloadVersionInfo(string downloadPath)
    {
        var path = Path.Combine(downloadPath, VersionFileName);
        var d = ParseVersionInfo(ReadAllTextSafe(path));
        if (d is not null && d.appVersion >= 0) return d;
        return ParseVersionInfo(ReadAllTextSafe(path + VersionBakSuffix)) ?? d;
    }

    /// <summary>
    /// The single list behind both the scan and the clearing, so they cover the same paths. Paths
    /// are built from configured names, not a directory listing: "Game.Update" becomes
    /// "Game.Update.dll.bytes" under the module path. Files need not exist.
    /// </summary>
    private IEnumerable<string> EnumUpdateStageArtifacts(string downloadPath)
    {
        foreach (var name in _hotUpdateAssemblyNames ?? [])
            yield return Path.Combine(downloadPath, _hotUpdateDllPath ?? "", name + ".dll.bytes");
        yield return Path.Combine(downloadPath, UpdateLuaArchive);
        yield return Path.Combine(downloadPath, UpdateUiBundle);
    }

    private bool HasAnyPatchArtifact(string downloadPath)
    {
        try
        {
            foreach (var path in EnumUpdateStageArtifacts(downloadPath))
            {
                if (File.Exists(path)) return true;
            }
            return false;
        }
        catch (Exception ex)
        {
            Log.Warning(Tag + " Scan patch artifacts failed: " + ex.Message);
            // A failed scan counts as "artifacts exist", which leads the check to clear.
            return true;
        }
    }

    /// <summary>
    /// True only when a file was really removed; absent files and failed deletions both give false
    /// and stay out of the count.
    /// </summary>
    private static bool DeleteFileSafe(string file)
    {
        if (!File.Exists(file)) return false;
        try
        {
            File.Delete(file);
            Log.Info(Tag + " Stale artifact deleted: " + file);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error(Tag + " Delete file failed: " + file + ", " + ex.Message);
            return false;
        }
    }

    private int ClearStalePatchArtifacts(string downloadPath)
    {
        var n = 0;
        foreach (var path in EnumUpdateStageArtifacts(downloadPath))
        {
            // Marked whether or not the delete works: a stale copy left on disk must still not load.
            StaleDownloads.Mark(path);
            if (DeleteFileSafe(path)) n++;
        }
        return n;
    }
}
