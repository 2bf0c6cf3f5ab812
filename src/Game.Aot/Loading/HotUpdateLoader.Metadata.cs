/*
 * Registers supplementary metadata for the precompiled modules, a step that LoadHotUpdateModules
 * runs before it loads any downloadable module. The coroutine starts the file reads together,
 * waits until none is pending, then registers the results one by one in settings order.
 * RegisteredMetadataFiles carries what succeeded across loader runs in the process, so a later run
 * skips those reads. Failures are logged and not thrown, so module loading still follows.
 */
using System.Collections;
using System.Reflection;
using Delve.Engine.Platform;
using Delve.Engine.Web;
using Game.Aot.HotUpdateRuntime;

namespace Game.Aot.Loading;

// Registering the precompiled modules' supplementary metadata before any module loads.
internal sealed partial class HotUpdateLoader
{
    /// <summary>
    /// Registers the metadata of every module of the list. A file registered earlier in the process is not read
    /// again (the runtime would only answer "already registered"); the others are read all at once and waited for
    /// together, not a frame each.
    /// </summary>
    private IEnumerator LoadAOTMetadata()
    {
        var names = _settings.AotMetaAssemblyNames;
        Info($"LoadAOTMetadata start, count={names.Count}");
        var reads = new List<(string Name, string Path, UrlRequest? Request, int RegisteredSize)>(names.Count);
        foreach (var name in names)
        {
            // The folder is tested with each name, so an unsafe folder refuses the whole list
            // while an unsafe name drops only itself.
            if (!SafeNames.IsSafe(name) || !SafeNames.IsSafe(_settings.AotMetadataPath))
            {
                Error($"Refused metadata name or folder outside the streaming assets: {_settings.AotMetadataPath}/{name}");
                continue;
            }
            var path = Path.Combine(AppEnvironment.StreamingAssetsPath, _settings.AotMetadataPath, name + ModuleSuffix);
            if (_host.Stage.IsGameStage) Info("AOT loading: " + path);
            var registered = RegisteredMetadataFiles.TryGetSize(path, out var size);
            // A null request marks a file registered earlier; only then does the size hold a real
            // value, the one stored at registration.
            reads.Add((name, path, registered ? null : UrlRequest.Get(FileUrlOf(path)), size));
        }
        try
        {
            while (reads.Exists(r => r.Request is { IsDone: false })) yield return null;

            // Walking the list, not the order of completion, keeps registration in settings order
            // whichever read finishes first.
            foreach (var (name, path, request, registeredSize) in reads)
            {
                if (request is null)
                {
                    ReportResult(name, registeredSize, MetadataRegistrationResult.AlreadyRegistered);
                    continue;
                }
                var bytes = request.IsSuccess ? request.Bytes : null;
                if (bytes is not { Length: > 0 })
                {
                    if (_host.Stage.IsGameStage) Warning("AOT metadata file not found or empty: " + name);
                    else Error("AOT metadata file not found or empty: " + name + ", path=" + path);
                    continue;
                }
                RegisterMetadata(name, path, bytes);
            }
        }
        finally
        {
            // Runs also when the iterator is disposed during the wait, so started requests are
            // released; skipped files have none.
            foreach (var read in reads) read.Request?.Dispose();
        }
        Info("LoadAOTMetadata complete.");
    }

    /// <summary>
    /// Catches its own exceptions so that one bad file does not stop the ones after it.
    /// </summary>
    private void RegisterMetadata(string name, string path, byte[] bytes)
    {
        try
        {
            var runtime = Type.GetType(MetadataRegistry.AssemblyQualifiedTypeName, throwOnError: false);
            if (runtime is null)
            {
                var line = typeof(MetadataRegistry).FullName + " type not found!";
                if (_host.Stage.IsGameStage) Warning(line);
                else Error(line + " The hot-update runtime module may be missing from the build.");
                return;
            }
            var register = runtime.GetMethod(MetadataRegistry.RegisterMethodName, BindingFlags.Public | BindingFlags.Static, [typeof(byte[]), typeof(int)]);
            // DoNotWrapExceptions lets the catch below log the runtime's own message instead of a
            // TargetInvocationException wrapper.
            var result = register?.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [bytes, MetadataRegistry.SupersetMode], null);
            int? code = result is null ? null : Convert.ToInt32(result);
            // Any other code leaves the file unrecorded, so the next run reads it and tries again.
            if (code is (int)MetadataRegistrationResult.Ok or (int)MetadataRegistrationResult.AlreadyRegistered) RegisteredMetadataFiles.Add(path, bytes.Length);
            ReportResult(name, bytes.Length, result);
        }
        catch (Exception ex)
        {
            if (_host.Stage.IsGameStage) Warning("AOT metadata load failed: " + name + ", " + ex.Message);
            else Error($"AOT metadata load exception: {name}, {ex}");
        }
    }

    private void ReportResult(string name, int size, object? result)
    {
        var text = result?.ToString() ?? "";
        // The result arrives boxed, from reflection or as the enum passed for a skipped file;
        // converting to int lets one comparison serve both.
        int? code = result is null ? null : Convert.ToInt32(result);
        if (_host.Stage.IsGameStage || code is null or 0) Info($"AOT metadata loaded: {name}, size={size}, result={text}");
        else if (code == (int)MetadataRegistrationResult.AlreadyRegistered) Info("AOT metadata already loaded (scene reload): " + name + ", skip.");
        else Error($"AOT metadata load returned error: {name}, result={text}");
    }
}
