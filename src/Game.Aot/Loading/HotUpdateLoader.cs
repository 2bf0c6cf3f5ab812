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
internal sealed class HotUpdateLoader(ILoaderHost host)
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
        var url = path.Contains("://", StringComparison.Ordinal) ? path : "file://" + path;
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

    public IEnumerator LoadHotUpdateDlls()
    {
        var names = _host.HotUpdateAssemblyNames;
        var loaded = _host.LoadedAssemblies;

        // 1-2. Reuse what the process holds already; a new copy on disk cannot replace a loaded module.
        var reused = 0;
        foreach (var name in names)
        {
            var module = FindAlreadyLoadedAssembly(name);
            if (module is null) continue;
            loaded[name] = module;
            reused++;
            Warning($"Assembly '{name}' already loaded in {ProcessModulesName} (Types: {ProcessModules.TypesOf(module, out _).Length}), " +
                    "reusing existing instance. Note: new DLL on disk will NOT take effect until app restart.");
        }
        if (reused == names.Count)
        {
            Info($"All {reused} assemblies already loaded, skip DLL read & {LoadCallName}.");
            if (_host.PatchDLLLoadFailed && !ToolHotfixDLL.PatchDLLLoadError)
            {
                _host.PatchDLLLoadFailed = false;
                Info("PatchDLLLoadFailed cleared (already handled by Lua).");
            }
            if (_host.IsGameStage) _host.SyncDllLoadTimestamp();
            yield break;
        }

        // 3. Read.
        var dllBytesMap = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var loadedFromPatch = new HashSet<string>(StringComparer.Ordinal);
        var untrusted = new Dictionary<string, string>(StringComparer.Ordinal);
        DownloadedModuleTrust? trust = null;
        foreach (var assemblyName in names)
        {
            if (loaded.ContainsKey(assemblyName) || dllBytesMap.ContainsKey(assemblyName)) continue;
            if (!SafeNames.IsSafe(assemblyName) || !SafeNames.IsSafe(_host.HotUpdateDllPath))
            {
                Error($"Refused module name or folder outside its folder: {_host.HotUpdateDllPath}/{assemblyName}");
                continue;
            }

            byte[]? bytes = ReadDownloadedCopy(assemblyName);
            if (bytes is not null)
            {
                loadedFromPatch.Add(assemblyName);
                Info("DLL read from download (patch): " + assemblyName);
                if (trust is null)
                {
                    trust = new DownloadedModuleTrust();
                    yield return trust.Load(_host.ContentPublicKeyPath);
                }
                if (!trust.Accepts(RelativeModulePath(assemblyName), bytes, out var reason))
                {
                    // Counts as a copy that failed to load: the fallback takes the packaged one.
                    untrusted[assemblyName] = reason;
                    Warning($"Downloaded DLL not trusted: {assemblyName}, {reason}");
                }
            }
            else
            {
                yield return LoadFileBytes(PackagedModulePath(assemblyName), b => bytes = b);
                Info("DLL read from streaming: " + assemblyName);
            }

            if (bytes is { Length: > 0 }) dllBytesMap[assemblyName] = bytes;
            else Warning("DLL file not found or empty: " + assemblyName + ", skip.");
        }

        // 4. Retry rounds: a module whose dependencies are not loaded yet fails now and loads in a later round.
        var pendingAssemblies = dllBytesMap.Keys.ToList();
        var n = pendingAssemblies.Count;
        for (var round = 0; round < n && pendingAssemblies.Count > 0; round++)
        {
            var failures = new List<string>();
            foreach (var name in pendingAssemblies)
            {
                if (TryLoad(name, dllBytesMap[name], untrusted, out var module, out var md5, out var error))
                {
                    Info($"DLL loaded: {name}, Types: {ProcessModules.TypesOf(module!, out _).Length}, MD5: {md5}");
                    continue;
                }
                failures.Add(name);
                if (round < n - 1) Warning($"DLL load deferred (round {round}): {name}, {error}");
                else Error("DLL load failed after retries: " + name + ", " + error);
            }
            pendingAssemblies = failures;
        }

        // 5. Fallback to the packaged copy for downloaded modules that failed.
        var fallbackAssemblies = pendingAssemblies.Where(loadedFromPatch.Contains).ToList();
        if (fallbackAssemblies.Count > 0)
        {
            _host.PatchDLLLoadFailed = true;
            if (!_host.IsGameStage) ToolHotfixDLL.PatchDLLLoadError = true;
            Warning("Patch DLL load failed, falling back to StreamingAssets for: " + string.Join(", ", fallbackAssemblies));

            foreach (var name in fallbackAssemblies)
            {
                byte[]? packaged = null;
                yield return LoadFileBytes(PackagedModulePath(name), b => packaged = b);
                if (packaged is { Length: > 0 })
                {
                    dllBytesMap[name] = packaged;
                    untrusted.Remove(name);
                    Info($"Fallback DLL read from streaming: {name}, size={packaged.Length}");
                }
                else
                {
                    Error("Fallback DLL also not found in streaming: " + name);
                }
            }

            var list = fallbackAssemblies.ToList();
            var m = list.Count;
            for (var round = 0; round < m && list.Count > 0; round++)
            {
                var carried = new List<string>();
                foreach (var name in list)
                {
                    if (!dllBytesMap.TryGetValue(name, out var bytes))
                    {
                        carried.Add(name);
                        continue;
                    }
                    if (TryLoad(name, bytes, untrusted, out var module, out var md5, out var error))
                    {
                        pendingAssemblies.Remove(name);
                        Info($"Fallback DLL loaded successfully: {name}, Types: {ProcessModules.TypesOf(module!, out _).Length}, MD5: {md5}");
                        continue;
                    }
                    carried.Add(name);
                    if (round < m - 1) Warning($"Fallback DLL load deferred (round {round}): {name}, {error}");
                    else Error("Fallback DLL load also failed: " + name + ", " + error);
                }
                list = carried;
            }
        }

        // 6-7. Summary and outcome.
        Info($"LoadHotUpdateDlls complete. Loaded: {loaded.Count}, Failed: {pendingAssemblies.Count}");
        if (pendingAssemblies.Count > 0)
        {
            Error("Fatal: Failed to load DLLs: " + string.Join(", ", pendingAssemblies));
            ToolWindows.ShowFatalErrorDialog("Load Error", "Failed to load game data. The installation may be corrupted.\nPlease reinstall the game.", "OK");
            yield break;
        }
        if (loaded.Count == 0) yield break;

        _host.DllLoadTimestampUtc = DateTime.UtcNow;
        if (_host.IsGameStage) _host.SyncDllLoadTimestamp();
        else Info($"DllLoadTimestampUtc recorded: {_host.DllLoadTimestampUtc:O}");
    }

    /// <summary>
    /// One load attempt. The runtime's load is all-or-nothing, so a failed attempt leaves nothing behind and a
    /// later attempt with other bytes (the packaged copy) really loads those bytes.
    /// </summary>
    private bool TryLoad(string name, byte[] bytes, Dictionary<string, string> untrusted, out Assembly? module, out string md5, out string error)
    {
        module = null;
        md5 = "";
        try
        {
            if (untrusted.TryGetValue(name, out var reason)) throw new ModuleLoadException("the downloaded copy is not trusted: " + reason);
            var declared = ModuleRuntime.ReadModuleName(bytes);
            if (declared is not null && declared != name)
            {
                throw new ModuleLoadException($"the file holds the module '{declared}', not '{name}'");
            }
            module = ModuleRuntime.LoadFromBytes(bytes);
            _host.LoadedAssemblies[name] = module;
            md5 = ComputeMd5Hash(bytes);
            _host.LoadedDllMd5Map[name] = md5;
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The downloaded copy's bytes; null when it is missing, empty (which is no module) or unreadable.</summary>
    private byte[]? ReadDownloadedCopy(string name)
    {
        var path = Path.Combine(GetDownloadPath(), _host.HotUpdateDllPath, name + ModuleSuffix);
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length > 0) return bytes;
            // An empty file must not shadow the packaged copy.
            Warning("Downloaded DLL is empty, using StreamingAssets: " + name);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Warning($"Downloaded DLL cannot be read, using StreamingAssets: {name}, {ex.Message}");
            return null;
        }
    }

    private string PackagedModulePath(string name) => Path.Combine(AppEnvironment.StreamingAssetsPath, _host.HotUpdateDllPath, name + ModuleSuffix);

    private string RelativeModulePath(string name) => (_host.HotUpdateDllPath.TrimEnd('/', '\\') + "/" + name + ModuleSuffix).Replace('\\', '/');

    private void Info(string message) => Log.Info(_host.Tag + " " + message);

    private void Warning(string message) => Log.Warning(_host.Tag + " " + message);

    private void Error(string message) => Log.Error(_host.Tag + " " + message);
}
