using System.Collections;
using System.Reflection;
using System.Security.Cryptography;
using Delve.Engine.Diagnostics;
using Delve.Engine.Modules;
using Delve.Engine.Platform;
using Delve.Engine.Web;
using Framework.Platform;
using Game.Aot.HotUpdateRuntime;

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

    /// <summary>The download folder: persistent data / "_game_data_" / "DownLoad".</summary>
    public static string GetDownloadPath() => Path.Combine(AppEnvironment.PersistentDataPath, "_game_data_", "DownLoad");

    /// <summary>The MD5 of the bytes as 32 lowercase hexadecimal digits.</summary>
    public static string ComputeMd5Hash(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The first module of the process with exactly this simple name, or null.</summary>
    public static Assembly? FindAlreadyLoadedAssembly(string assemblyName) => ProcessModules.FindBySimpleName(assemblyName);

    /// <summary>Reads one file (a path or a URL) and hands its bytes, or null on failure, to <paramref name="callback"/>.</summary>
    public static IEnumerator LoadFileBytes(string path, Action<byte[]?> callback)
    {
        var url = path.Contains("://", StringComparison.Ordinal) ? path : UrlRequest.FileUrl(path);
        var request = UrlRequest.Get(url);
        yield return request;
        callback(request.IsSuccess ? request.Bytes : null);
    }

    public IEnumerator LoadHotUpdateModules()
    {
        if (!_host.EnableHotUpdate)
        {
            Info(RuntimeName + " disabled, skip.");
            yield break;
        }
        yield return LoadAOTMetadata();
        yield return LoadHotUpdateDlls();
    }

    public IEnumerator LoadAOTMetadata()
    {
        var names = _host.AotMetaAssemblyNames;
        Info($"LoadAOTMetadata start, count={names.Count}");
        foreach (var name in names)
        {
            if (!SafeNames.IsSafe(name) || !SafeNames.IsSafe(_host.AotMetadataPath))
            {
                Error($"Refused metadata name or folder outside the streaming assets: {_host.AotMetadataPath}/{name}");
                continue;
            }
            var path = Path.Combine(AppEnvironment.StreamingAssetsPath, _host.AotMetadataPath, name + ModuleSuffix);
            if (_host.IsGameStage) Info("AOT loading: " + path);
            byte[]? bytes = null;
            yield return LoadFileBytes(path, b => bytes = b);
            if (bytes is not { Length: > 0 })
            {
                if (_host.IsGameStage) Warning("AOT metadata file not found or empty: " + name);
                else Error("AOT metadata file not found or empty: " + name + ", path=" + path);
                continue;
            }
            RegisterMetadata(name, bytes);
        }
        Info("LoadAOTMetadata complete.");
    }

    private void RegisterMetadata(string name, byte[] bytes)
    {
        try
        {
            var runtime = Type.GetType(MetadataRegistry.AssemblyQualifiedTypeName, throwOnError: false);
            if (runtime is null)
            {
                var line = typeof(MetadataRegistry).FullName + " type not found!";
                if (_host.IsGameStage) Warning(line);
                else Error(line + " The hot-update runtime module may be missing from the build.");
                return;
            }
            var register = runtime.GetMethod(MetadataRegistry.RegisterMethodName, BindingFlags.Public | BindingFlags.Static, [typeof(byte[]), typeof(int)]);
            var result = register?.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [bytes, MetadataRegistry.SupersetMode], null);
            var text = result?.ToString() ?? "";
            int? code = result is null ? null : Convert.ToInt32(result);
            if (_host.IsGameStage || code is null or 0) Info($"AOT metadata loaded: {name}, size={bytes.Length}, result={text}");
            else if (code == (int)MetadataRegistrationResult.AlreadyRegistered) Info("AOT metadata already loaded (scene reload): " + name + ", skip.");
            else Error($"AOT metadata load returned error: {name}, result={text}");
        }
        catch (Exception ex)
        {
            if (_host.IsGameStage) Warning("AOT metadata load failed: " + name + ", " + ex.Message);
            else Error($"AOT metadata load exception: {name}, {ex}");
        }
    }

    private string PackagedModulePath(string name) => Path.Combine(AppEnvironment.StreamingAssetsPath, _host.HotUpdateDllPath, name + ModuleSuffix);

    private string RelativeModulePath(string name) => (_host.HotUpdateDllPath.TrimEnd('/', '\\') + "/" + name + ModuleSuffix).Replace('\\', '/');

    private void Info(string message) => Log.Info(_host.Tag + " " + message);

    private void Warning(string message) => Log.Warning(_host.Tag + " " + message);

    private void Error(string message) => Log.Error(_host.Tag + " " + message);
}
