using System.Globalization;
using Delve.Engine.Platform;
using Delve.Engine.Web;

namespace ResourceManager;

/// <summary>
/// Where downloaded content lives on the device (download, staging and external folders) and where it
/// lies on the content server (file and patch URLs), and the version list packaged with the application.
/// </summary>
public static partial class DownloadHelper
{
    /// <summary>The persistent game-data folder: the engine's persistent data path joined with "_game_data_".</summary>
    public static string PersistenDataPath = PathJoin.Join(AppEnvironment.PersistentDataPath, "_game_data_");

    public static void Init() =>
        ResLog.Debug(string.Format(CultureInfo.InvariantCulture, "初始化路径{0} {1}", PersistenDataPath, FileHelper.PathIndex));

    public static string GetDownloadPathDefault() => PathJoin.Join(PersistenDataPath, "DownLoad");

    public static string GetExterPathDefault() => PathJoin.Join(PersistenDataPath, "Exter");

    /// <summary>The staging root below the download folder (the default one when null or empty).</summary>
    public static string GetTempRoot(string? downloadDir) =>
        PathJoin.Join(string.IsNullOrEmpty(downloadDir) ? GetDownloadPathDefault() : downloadDir, "Temp");

    /// <summary>The staging folder of a group: "default" for a null group, the staging root for an empty one.</summary>
    public static string GetTempRootByGroup(string? downloadDir, string? groupName) =>
        PathJoin.Join(GetTempRoot(downloadDir), groupName ?? "default");

    /// <summary>Deletes the download folder (the default one when null or empty); never raises.</summary>
    public static bool ClearDownLoad(string? downloadDir) =>
        FileHelper.DirSafeDelete(string.IsNullOrEmpty(downloadDir) ? GetDownloadPathDefault() : downloadDir);

    /// <summary>root / resVersion / "files" / file.</summary>
    public static string GetFileUrl(string root, int resVersion, string? file) =>
        PathJoin.Join(root, resVersion.ToString(CultureInfo.InvariantCulture), "files", file);

    /// <summary>root / toVersion / "bsdiff" / fromVersion / file.</summary>
    public static string GetBsDiffUrl(string root, int toVersion, int fromVersion, string? file) =>
        PathJoin.Join(root, toVersion.ToString(CultureInfo.InvariantCulture), "bsdiff", fromVersion.ToString(CultureInfo.InvariantCulture), file);

    /// <summary>The version list of the packaged files; null when they have none.</summary>
    /// <exception cref="InvalidOperationException">The resource manager is not initialised.</exception>
    public static VersionFile? LoadVersionInApp()
    {
        var fileManager = LoadGlobal.fileManager
            ?? throw new InvalidOperationException("LoadVersionInApp needs the initialised resource manager");
        var text = fileManager.LoadFileInApp(BuildConst.VersionFile);
        return text is null ? null : SerializeHelper.FromJson<VersionFile>(text);
    }

    /// <summary>
    /// Keeps the download folder consistent with the installed application: on a first start, or after an
    /// application update (a higher packaged <c>appVersion</c>), the packaged version list is written there;
    /// after an update the old downloads are deleted first.
    /// </summary>
    /// <returns>True when the download folder was cleared.</returns>
    public static bool CheckReInstall(string downloadPath)
    {
        var inApp = LoadVersionInApp();
        if (inApp is null) return false;
        if (!SafePath.ReplaceLinks(downloadPath)) return false;
        var file = Path.Combine(downloadPath, BuildConst.VersionFile);
        if (!File.Exists(file))
        {
            FileHelper.CreateDirectoryIfNotExist(downloadPath);
            FileBackup.SaveFile(file, inApp);
            return false;
        }
        // An installed list that neither copy can give belongs to no known installation: start over as after
        // an application update.
        var installed = FileBackup.LoadFile<VersionFile>(file);
        if (installed?.versionInfo is not null && installed.versionInfo.appVersion >= inApp.versionInfo.appVersion) return false;
        if (installed?.versionInfo is null) ResLog.Log("installed version list unreadable, clearing the download folder: " + file);
        else ResLog.Log(string.Format(CultureInfo.InvariantCulture, "appversion改变，清理dl目录 {0} to {1}", installed.versionInfo.appVersion, inApp.versionInfo.appVersion));
        // A clear that was skipped or stopped part way leaves old downloads in place: the old list must stay
        // (or come back) to describe them.
        var kept = KeepCopies(file, file + FileBackup.BakSuffix);
        if (!ClearDownLoad(downloadPath))
        {
            ResLog.LogWarning("the download folder could not be cleared; its installed list is kept: " + downloadPath);
            foreach (var (path, bytes) in kept)
            {
                if (!File.Exists(path)) File.WriteAllBytes(path, bytes);
            }
            return false;
        }
        FileHelper.CreateDirectoryIfNotExist(downloadPath);
        FileBackup.SaveFile(file, inApp);
        return true;
    }

    private static List<(string Path, byte[] Bytes)> KeepCopies(params string[] files)
    {
        var kept = new List<(string, byte[])>();
        foreach (var file in files)
        {
            if (File.Exists(file) && new FileInfo(file).Length <= BuildConst.maxRecordBytes) kept.Add((file, File.ReadAllBytes(file)));
        }
        return kept;
    }

    /// <summary>
    /// GETs <paramref name="url"/> through the engine's web request and calls <paramref name="cb"/> with
    /// whether it succeeded (a 2xx answer; an HTTP error status such as 404 is a failure) and the body, or the
    /// error text when the engine keeps no body. Runs <paramref name="cb"/> at once when the request is already complete.
    /// </summary>
    public static void GetTextFromUrl(string url, Action<bool, string?> cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var request = UrlRequest.Get(url);
        if (request.IsDone)
        {
            Deliver(request, cb);
            return;
        }
        request.Completed += _ => Deliver(request, cb);
    }

    private static void Deliver(UrlRequest request, Action<bool, string?> cb)
    {
        using (request)
        {
            cb(request.IsSuccess, request.Text ?? request.Error);
        }
    }

    /// <summary>
    /// True exactly when a GET of <paramref name="url"/> answers HTTP 200; any other status and any
    /// failure give false.
    /// </summary>
    public static async Task<bool> IsUrlValid(string url)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            return (int)response.StatusCode == 200;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(BuildConst.httpTimeOut) };
}
