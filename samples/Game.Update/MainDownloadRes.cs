using System.Globalization;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Gui;
using Delve.Engine.Json;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Engine.Web;
using Framework.Platform;
using Framework.Update;
using Game.Aot.Boot;
using ResourceManager;

/// <summary>
/// The downloadable update flow: brings every resource group up to the content server's newest version
/// through <see cref="UpdateManager"/> (check, then run), shows stage, progress, speed and size, and then
/// moves to the game stage. Without a content server, or after a failure, the game goes on with what it has.
/// </summary>
public sealed class MainDownloadRes : Component
{
    public bool editorBundleRes;
    public bool editorBundleLua;
    public string customEditorBudleResPath = "";

    /// <summary>The update mode handed over by the boot and read by the game stage.</summary>
    public static EUpdateType UpdateType;

    /// <summary>The scene carrying the game-stage boot.</summary>
    public string gameStageScene = "GameStage";

    /// <summary>
    /// Frames the final state stays on screen before the game stage loads, when it has something to show (a
    /// download, or why there was none); a start with nothing new moves on at once.
    /// </summary>
    public int framesOnScreen = 20;

    /// <summary>The content server's root URL; the host's --content-url when empty.</summary>
    public string contentUrl = "";

    private string _status = "starting";
    private string _group = "";
    private float _progress;
    private long _groupBytes;
    private long _doneBytes;
    private long _totalBytes;
    private double _speed;
    private double _lastSample;
    private long _lastSampleBytes;
    private bool _finished;
    private int _framesLeft;
    private bool _leaving;

    private sealed class Latest
    {
        public int resVersion = 0;
    }

    protected override void OnStart()
    {
        Log.Info($"[MainDownloadRes] Update stage running. UpdateType={UpdateType}, PatchDLLLoadError={ToolHotfixDLL.PatchDLLLoadError}");
        RunUpdate();
    }

    private async void RunUpdate()
    {
        try
        {
            var url = string.IsNullOrEmpty(contentUrl) ? UpdateSettings.ContentUrl : contentUrl;
            if (string.IsNullOrEmpty(url))
            {
                Done("no content server configured: playing the packaged content", worthShowing: false);
                return;
            }
            url = FileHelper.FixUrlRoot(url);
            // A package that cannot be mounted ends the game at the fatal dialog; this stage never finishes.
            if (LoadGlobal.fileManager is null && !ResourcesManager.InitOrStop()) return;
            var downloadPath = LoadGlobal.config!.fileDownLoadPath!;
            DownloadHelper.CheckReInstall(downloadPath);

            _status = "asking the content server for its newest version";
            using var latestRequest = UrlRequest.Get(url + "latest.json", TimeSpan.FromSeconds(10));
            while (!latestRequest.IsDone) await Task.Yield();
            if (!latestRequest.IsSuccess || !JsonRecords.TryFromJson<Latest>(latestRequest.Text, out var latest, out _) || latest is null || latest.resVersion <= 0)
            {
                Done("content server not reachable (" + (latestRequest.Error ?? "no version") + "): playing what is installed");
                return;
            }

            var packaged = DownloadHelper.LoadVersionInApp();
            var groups = packaged?.groups?.Select(g => g.groupName).OfType<string>().ToArray() ?? [];
            var updated = false;
            foreach (var group in groups)
            {
                _group = group;
                var manager = new UpdateManager(group);
                manager.onUpdateStageCall += stage => _status = "checking: " + stage;
                var (state, info) = await manager.CheckUpdateAsync(new UpdateManager.UpdateConfig { urlRoot = url, newVersion = latest.resVersion }).ConfigureAwait(true);
                if (state == UpdateManager.UpdateInfo.State.Error)
                {
                    Done($"update check of '{group}' failed ({manager.GetErrorCode()}): playing what is installed");
                    return;
                }
                if (state == UpdateManager.UpdateInfo.State.NoNeedUpdate || info is null) continue;

                _status = "downloading";
                _groupBytes = info.totalSize;
                _totalBytes += info.totalSize;
                var result = new TaskCompletionSource<(UpdateManager.UpdateResult, UpdateManager.ErrorCode)>();
                manager.BeginUpdate(info, p => _progress = p, (r, c) =>
                {
                    if (r != UpdateManager.UpdateResult.Finish) result.TrySetResult((r, c));
                    else _status = "committing";
                });
                var (final, code) = await result.Task.ConfigureAwait(true);
                _doneBytes += _groupBytes;
                _progress = 0;
                if (final == UpdateManager.UpdateResult.Error)
                {
                    Done($"download of '{group}' failed ({code}): playing what is installed");
                    return;
                }
                updated = true;
                if (final == UpdateManager.UpdateResult.SucessNeedReboot) Log.Warning("[MainDownloadRes] group " + group + " is staged; it is committed at the next start");
            }
            var installed = InstalledVersion(downloadPath, packaged);
            Done(updated ? $"updated to content version {installed}" : $"content version {installed} is current", worthShowing: updated);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            Done("update failed: " + ex.Message);
        }
    }

    // What the game now plays is the installed list's signed version: latest.json is only the server's hint, and
    // a server can name one version and serve another's list. Without a signed list the packaged one plays.
    private static string InstalledVersion(string downloadPath, VersionFile? packaged)
    {
        var version = SignedDownloadList.Load(downloadPath, VersionListSignature.LoadPublicKeyInApp()).Version
            ?? packaged?.versionInfo.resVersion;
        return version?.ToString(CultureInfo.InvariantCulture) ?? "unknown";
    }

    private void Done(string status, bool worthShowing = true)
    {
        _status = status;
        _finished = true;
        _framesLeft = worthShowing ? framesOnScreen : 0;
        Log.Info("[MainDownloadRes] " + status);
    }

    protected override void OnUpdate()
    {
        var now = Clock.RealtimeSinceStartupAsDouble;
        var bytes = _doneBytes + (long)(_progress * _groupBytes);
        if (now - _lastSample >= 0.5)
        {
            _speed = (bytes - _lastSampleBytes) / Math.Max(0.001, now - _lastSample);
            _lastSample = now;
            _lastSampleBytes = bytes;
        }
        if (!_finished || _leaving || --_framesLeft > 0) return;
        _leaving = true;
        Log.Info("[MainDownloadRes] Update stage done, loading " + gameStageScene);
        SceneManager.LoadSceneAsync(gameStageScene);
    }

    private static string Size(long bytes) => bytes >= 1 << 20
        ? (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB"
        : (bytes / 1024.0).ToString("0.0", CultureInfo.InvariantCulture) + " KB";

    protected override void OnGui()
    {
        DebugGui.Box(40, 90, 660, 210, new Color32(44, 52, 80));
        DebugGui.Label(60, 106, "Update stage", 30);
        DebugGui.Label(60, 146, (_group.Length > 0 ? "[" + _group + "] " : "") + _status, 16);
        var md5 = HotfixUpdateEntry.LoadedDllMd5Map.TryGetValue("Game.Update", out var h) ? h : "(not loaded)";
        DebugGui.Label(60, 172, "Game.Update " + md5 + (ToolHotfixDLL.PatchDLLLoadError ? "  (downloaded module rejected)" : ""), 14);
        var done = _doneBytes + (long)(_progress * _groupBytes);
        var fraction = _finished ? 1f : _totalBytes > 0 ? Math.Clamp(done / (float)_totalBytes, 0f, 1f) : 0f;
        DebugGui.Box(60, 206, 620, 20, new Color32(70, 70, 80));
        DebugGui.Box(60, 206, (int)(620 * fraction), 20, new Color32(90, 170, 110));
        DebugGui.Label(60, 236, $"{Size(done)} / {Size(_totalBytes)}   {Size((long)Math.Max(0, _speed))}/s   {fraction * 100:0}%", 16);
    }
}
