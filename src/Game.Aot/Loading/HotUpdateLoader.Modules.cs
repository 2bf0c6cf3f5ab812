using System.Collections;
using System.Reflection;
using Delve.Engine.Modules;
using Framework.Platform;

namespace Game.Aot.Loading;

// Loading the downloadable modules: reuse, read, load in rounds, fall back to the packaged copies, load those in
// rounds, report.
internal sealed partial class HotUpdateLoader
{
    /// <summary>The log texts of one kind of round: the first load, or the fallback's.</summary>
    private sealed record RoundLines(string Loaded, string Deferred, string FailedLast);

    private static readonly RoundLines s_firstRounds = new("DLL loaded", "DLL load deferred", "DLL load failed after retries");

    private static readonly RoundLines s_fallbackRounds = new("Fallback DLL loaded successfully", "Fallback DLL load deferred", "Fallback DLL load also failed");

    /// <summary>The working state of one run; the bytes are dropped when the run ends.</summary>
    private sealed class LoadRun
    {
        /// <summary>Module name to the bytes to load, in the order read.</summary>
        public readonly Dictionary<string, byte[]> DllBytesMap = new(StringComparer.Ordinal);

        /// <summary>Names whose bytes came from the download folder.</summary>
        public readonly HashSet<string> LoadedFromPatch = new(StringComparer.Ordinal);

        /// <summary>Downloaded copies that must not load, with the reason; each counts as a failed load.</summary>
        public readonly Dictionary<string, string> Refused = new(StringComparer.Ordinal);

        /// <summary>Names still unloaded.</summary>
        public List<string> Pending = [];
    }

    private IEnumerator LoadHotUpdateDlls()
    {
        if (ReuseLoadedModules()) yield break;

        var run = new LoadRun();
        yield return ReadModules(run);
        run.Pending = LoadInRounds(run, [.. run.DllBytesMap.Keys], s_firstRounds);
        yield return FallBackToPackagedCopies(run);
        Report(run);
    }

    /// <summary>Records the modules the process holds already; true when that was all of them (the run ends).</summary>
    /// <remarks>A new copy on disk cannot replace a loaded module.</remarks>
    private bool ReuseLoadedModules()
    {
        var names = _settings.HotUpdateAssemblyNames;
        var reused = 0;
        foreach (var name in names)
        {
            var module = FindAlreadyLoadedAssembly(name);
            if (module is null) continue;
            _host.LoadedAssemblies[name] = module;
            reused++;
            Warning($"Assembly '{name}' already loaded in {ProcessModulesName} (Types: {ProcessModules.TypesOf(module, out _).Length}), " +
                    "reusing existing instance. Note: new DLL on disk will NOT take effect until app restart.");
        }
        if (reused != names.Count) return false;

        Info($"All {reused} assemblies already loaded, skip DLL read & {LoadCallName}.");
        if (_host.Stage.PatchDLLLoadFailed && !ToolHotfixDLL.PatchDLLLoadError)
        {
            _host.Stage.PatchDLLLoadFailed = false;
            Info("PatchDLLLoadFailed cleared (already handled by Lua).");
        }
        if (_host.Stage.IsGameStage) _host.SyncDllLoadTimestamp();
        return true;
    }

    /// <summary>Reads each module not loaded yet: the downloaded copy when there is one (and checks its trust), else the packaged one.</summary>
    private IEnumerator ReadModules(LoadRun run)
    {
        DownloadedModuleTrust? trust = null;
        foreach (var assemblyName in _settings.HotUpdateAssemblyNames)
        {
            if (_host.LoadedAssemblies.ContainsKey(assemblyName) || run.DllBytesMap.ContainsKey(assemblyName)) continue;
            if (!SafeNames.IsSafe(assemblyName) || !SafeNames.IsSafe(_settings.HotUpdateDllPath))
            {
                Error($"Refused module name or folder outside its folder: {_settings.HotUpdateDllPath}/{assemblyName}");
                continue;
            }

            byte[]? bytes;
            if (TryReadDownloadedCopy(assemblyName, out var downloaded, out var unusable))
            {
                bytes = downloaded;
                run.LoadedFromPatch.Add(assemblyName);
                Info("DLL read from download (patch): " + assemblyName);
                if (unusable is not null)
                {
                    // A failed download like any other: the fallback takes the packaged copy and raises the flags.
                    run.Refused[assemblyName] = unusable;
                    Warning($"Downloaded DLL unusable: {assemblyName}, {unusable}");
                }
                else
                {
                    if (trust is null)
                    {
                        trust = new DownloadedModuleTrust();
                        yield return trust.Load(_settings.ContentPublicKeyPath);
                    }
                    if (!trust.Accepts(RelativeModulePath(assemblyName), bytes, out var reason))
                    {
                        run.Refused[assemblyName] = "the downloaded copy is not trusted: " + reason;
                        Warning($"Downloaded DLL not trusted: {assemblyName}, {reason}");
                    }
                }
            }
            else
            {
                bytes = null;
                yield return LoadFileBytes(PackagedModulePath(assemblyName), b => bytes = b);
                Info("DLL read from streaming: " + assemblyName);
            }

            // A refused downloaded copy stays in the run so that its failure leads to the fallback.
            if (bytes is { Length: > 0 } || run.Refused.ContainsKey(assemblyName)) run.DllBytesMap[assemblyName] = bytes ?? [];
            else Warning("DLL file not found or empty: " + assemblyName + ", skip.");
        }
    }

    /// <summary>Reads the packaged copies of the downloaded modules that failed and loads them in their own rounds.</summary>
    private IEnumerator FallBackToPackagedCopies(LoadRun run)
    {
        var fallbackAssemblies = run.Pending.Where(run.LoadedFromPatch.Contains).ToList();
        if (fallbackAssemblies.Count == 0) yield break;

        _host.Stage.PatchDLLLoadFailed = true;
        if (!_host.Stage.IsGameStage) ToolHotfixDLL.PatchDLLLoadError = true;
        Warning("Patch DLL load failed, falling back to StreamingAssets for: " + string.Join(", ", fallbackAssemblies));

        foreach (var name in fallbackAssemblies)
        {
            byte[]? packaged = null;
            yield return LoadFileBytes(PackagedModulePath(name), b => packaged = b);
            if (packaged is { Length: > 0 })
            {
                run.DllBytesMap[name] = packaged;
                run.Refused.Remove(name);
                Info($"Fallback DLL read from streaming: {name}, size={packaged.Length}");
            }
            else
            {
                Error("Fallback DLL also not found in streaming: " + name);
            }
        }

        var stillFailing = LoadInRounds(run, fallbackAssemblies, s_fallbackRounds);
        run.Pending.RemoveAll(name => fallbackAssemblies.Contains(name) && !stillFailing.Contains(name));
    }

    /// <summary>
    /// Loads the named modules in up to as many rounds as names, until none is left: a module whose
    /// dependencies are not loaded yet fails now and loads in a later one, so the list's order does not matter.
    /// Answers the names still unloaded, in the order they last failed.
    /// </summary>
    private List<string> LoadInRounds(LoadRun run, List<string> names, RoundLines lines)
    {
        var pending = names;
        var rounds = names.Count;
        for (var round = 0; round < rounds && pending.Count > 0; round++)
        {
            var failures = new List<string>();
            foreach (var name in pending)
            {
                if (!run.DllBytesMap.TryGetValue(name, out var bytes))
                {
                    failures.Add(name);
                    continue;
                }
                if (TryLoad(name, bytes, run.Refused, out var module, out var md5, out var error))
                {
                    Info($"{lines.Loaded}: {name}, Types: {ProcessModules.TypesOf(module!, out _).Length}, MD5: {md5}");
                    continue;
                }
                failures.Add(name);
                if (round < rounds - 1) Warning($"{lines.Deferred} (round {round}): {name}, {error}");
                else Error(lines.FailedLast + ": " + name + ", " + error);
            }
            pending = failures;
        }
        return pending;
    }

    /// <summary>The summary line, then the fatal dialog for modules left unloaded, or the load time and its publication.</summary>
    private void Report(LoadRun run)
    {
        var loaded = _host.LoadedAssemblies;
        Info($"LoadHotUpdateDlls complete. Loaded: {loaded.Count}, Failed: {run.Pending.Count}");
        if (run.Pending.Count > 0)
        {
            Error("Fatal: Failed to load DLLs: " + string.Join(", ", run.Pending));
            ToolWindows.ShowFatalErrorDialog("Load Error", "Failed to load game data. The installation may be corrupted.\nPlease reinstall the game.", "OK");
            return;
        }
        if (loaded.Count == 0) return;

        _host.Stage.DllLoadTimestampUtc = DateTime.UtcNow;
        if (_host.Stage.IsGameStage) _host.SyncDllLoadTimestamp();
        else Info($"DllLoadTimestampUtc recorded: {_host.Stage.DllLoadTimestampUtc:O}");
    }

    /// <summary>
    /// One load attempt. The runtime's load is all-or-nothing, so a failed attempt leaves nothing behind and a
    /// later attempt with other bytes (the packaged copy) really loads those bytes.
    /// </summary>
    private bool TryLoad(string name, byte[] bytes, Dictionary<string, string> refused, out Assembly? module, out string md5, out string error)
    {
        module = null;
        md5 = "";
        try
        {
            if (refused.TryGetValue(name, out var reason)) throw new ModuleLoadException(reason);
            var declared = ModuleRuntime.ReadModuleName(bytes);
            if (declared is not null && declared != name)
            {
                throw new ModuleLoadException($"the file holds the module '{declared}', not '{name}'");
            }
            module = ModuleRuntime.LoadFromBytes(bytes);
            _host.LoadedAssemblies[name] = module;
            md5 = ComputeMd5Hash(bytes);
            _host.Stage.LoadedDllMd5Map[name] = md5;
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the downloaded copy. False when there is none to use: missing, or marked stale by this process's
    /// overwrite-install check (which may have failed to delete it). True with its bytes, or with
    /// <paramref name="unusable"/> saying why it cannot load (empty, unreadable).
    /// </summary>
    private bool TryReadDownloadedCopy(string name, out byte[] bytes, out string? unusable)
    {
        bytes = [];
        unusable = null;
        var path = Path.Combine(GetDownloadPath(), _settings.HotUpdateDllPath, name + ModuleSuffix);
        try
        {
            if (!File.Exists(path)) return false;
            if (StaleDownloads.IsMarked(path))
            {
                Warning("Downloaded DLL is stale (overwrite install) and was not deleted, using StreamingAssets: " + name);
                return false;
            }
            bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0) unusable = "the downloaded copy is empty";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            unusable = "the downloaded copy cannot be read: " + ex.Message;
        }
        return true;
    }
}
