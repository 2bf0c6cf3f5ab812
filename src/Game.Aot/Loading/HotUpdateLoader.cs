using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using Delve.Engine.Diagnostics;
using Delve.Engine.Modules;
using Delve.Engine.Platform;
using Delve.Engine.Web;
using Framework.Platform;
using ResourceManager;

namespace Game.Aot.Loading;

/// <summary>
/// Loads the downloadable code modules for one boot component: registers the precompiled modules' metadata,
/// reuses modules already loaded, reads each module from the download folder (when trusted) or the packaged
/// streaming assets, loads them in retry rounds so that modules depending on each other load in any order,
/// falls back to the packaged copy for downloaded ones that failed, and shows the fatal dialog when modules stay
/// unloaded. Each boot component owns one; every line carries the host's tag.
/// </summary>
internal sealed partial class HotUpdateLoader(ILoaderHost host)
{
    /// <summary>The hot-update runtime's name in log lines.</summary>
    public const string RuntimeName = "HotUpdate";

    /// <summary>The platform's name for its call that loads a module from bytes.</summary>
    private const string LoadCallName = "ModuleRuntime.LoadFromBytes";

    /// <summary>The platform's name for the set of modules loaded in the process.</summary>
    private const string ProcessModulesName = "AppDomain";

    private const string ModuleSuffix = ".dll.bytes";

    private readonly ILoaderHost _host = host;

    // Read when a load begins: the scene editor and tests set them before the component's first frame.
    private LoaderSettings _settings = host.Settings;

    /// <summary>The download folder: persistent data / "_game_data_" / "DownLoad", the one the signed list covers.</summary>
    public static string GetDownloadPath() => SignedDownloadList.DefaultFolder;

    /// <summary>The MD5 of the bytes as 32 lowercase hexadecimal digits.</summary>
    public static string ComputeMd5Hash(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The first module of the process with exactly this simple name, or null.</summary>
    public static Assembly? FindAlreadyLoadedAssembly(string assemblyName) => ProcessModules.FindBySimpleName(assemblyName);

    /// <summary>Reads one file (a path or a URL) and hands its bytes, or null on failure, to <paramref name="callback"/>.</summary>
    public static IEnumerator LoadFileBytes(string path, Action<byte[]?> callback)
    {
        using var request = UrlRequest.Get(FileUrlOf(path));
        yield return request;
        callback(request.IsSuccess ? request.Bytes : null);
    }

    /// <summary>A URL as it is (inside a package the streaming assets are one already); a plain path as its file URL.</summary>
    private static string FileUrlOf(string path) => path.Contains("://", StringComparison.Ordinal) ? path : UrlRequest.FileUrl(path);

    public IEnumerator LoadHotUpdateModules()
    {
        _settings = _host.Settings;
        if (!_settings.EnableHotUpdate)
        {
            Info(RuntimeName + " disabled, skip.");
            yield break;
        }
        yield return LoadAOTMetadata();
        yield return LoadHotUpdateDlls();
    }

    private string PackagedModulePath(string name) => Path.Combine(AppEnvironment.StreamingAssetsPath, _settings.HotUpdateDllPath, name + ModuleSuffix);

    private string RelativeModulePath(string name) => (_settings.HotUpdateDllPath.TrimEnd('/', '\\') + "/" + name + ModuleSuffix).Replace('\\', '/');

    private void Info(string message) => Log.Info(_host.Stage.Tag + " " + message);

    private void Warning(string message) => Log.Warning(_host.Stage.Tag + " " + message);

    private void Error(string message) => Log.Error(_host.Stage.Tag + " " + message);
}
