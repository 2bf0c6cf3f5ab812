using System.Collections;
using System.Reflection;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Objects;
using Framework.Events;
using Game.Aot.Loading;

namespace Game.Aot.Boot;

/// <summary>
/// Begins the game stage: creates the event hub unless a live one exists, loads "Game.Runtime", mounts the
/// downloadable resource manager, performs the resource handshake, instantiates the base templates (kept across
/// scene loads) and copies two settings into the main logic, which then takes over.
/// </summary>
public sealed partial class HotFixMainEntry : Component, ILoaderHost
{
    internal const string Tag = "[HotFixMainEntry]";

    private static BootStageState State => BootStageState.GameStage;

    /// <summary>Real seconds the handshake waits silently before it warns once (it still waits for ever).</summary>
    internal const double HandshakeWarningSeconds = 10;

    [Serialized] private bool _enableHotUpdate = true;
    [Serialized] private bool _skipHotUpdateDllLoad = false;
    public bool enableDllHotfixLoad;
    [Serialized] private List<string> _hotUpdateAssemblyNames = ["Game.Runtime"];
    [Serialized] private List<string> _aotMetaAssemblyNames = [.. BootDefaults.AotMetaAssemblyNames];
    [Serialized] private string _hotUpdateDllPath = BootDefaults.HotUpdateDllPath;
    [Serialized] private string _aotMetadataPath = BootDefaults.AotMetadataPath;
    /// <summary>The content public key (PEM) below the packaged streaming assets; empty: downloaded modules never load.</summary>
    [Serialized] private string _contentPublicKeyPath = BootDefaults.ContentPublicKeyPath;
    private readonly Dictionary<string, Assembly> _loadedAssemblies = new(StringComparer.Ordinal);
    private readonly HotUpdateLoader _loader;

    private static readonly string[] BASE_PREFAB_PATHS = ["Prefab/Base/Framework", "Prefab/Base/Main", "Prefab/Base/TempBaseCamera"];
    private static readonly HashSet<string> _allowedAotAssemblyNames = [.. BootDefaults.AllowedAotAssemblyNames, "Game.Update"];

    public HotFixMainEntry() => _loader = new HotUpdateLoader(this);

    /// <summary>The most recently created game-stage component.</summary>
    public static HotFixMainEntry? Instance { get => (HotFixMainEntry?)State.Instance; private set => State.Instance = value; }

    /// <summary>The game-stage start-up has passed the handshake.</summary>
    public static bool IsEntryReady { get => State.IsEntryReady; private set => State.IsEntryReady = value; }

    /// <summary>When the game stage last loaded its modules, or the update stage's earlier time once published.</summary>
    public static DateTime DllLoadTimestampUtc { get => State.DllLoadTimestampUtc; private set => State.DllLoadTimestampUtc = value; }

    /// <summary>A downloaded module of the game stage failed and its packaged copy was tried.</summary>
    public static bool PatchDLLLoadFailed { get => State.PatchDLLLoadFailed; set => State.PatchDLLLoadFailed = value; }

    /// <summary>Module name to the MD5 of the bytes loaded.</summary>
    public static Dictionary<string, string> LoadedDllMd5Map { get => State.LoadedDllMd5Map; private set => State.LoadedDllMd5Map = value; }

    protected override void OnCreate()
    {
        Instance = this;
        if (!BootHub.AddUnlessLive(this, Tag + " Facade already exists, skip initialization.")) return;
        var resources = FindType("ResourcesManager");
        if (resources is null)
        {
            Log.Warning(Tag + " ResourcesManager type not found, will add after DLL load.");
            return;
        }
        Owner.AddComponent(resources);
        Log.Info(Tag + " Facade + ResourcesManager created.");
    }

    protected override void OnStart() => StartRoutine(StartUp());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IEnumerator StartUp()
    {
        yield return null;
        if (_skipHotUpdateDllLoad)
        {
            Log.Info(Tag + " Skip C# hot update DLL load, entering game directly.");
            yield return InitResources();
            IsEntryReady = true;
            LoadBasePrefabs();
            Log.Info(Tag + " All base prefabs loaded. MainGame will take over.");
            yield break;
        }

        // A fatal failure shows the dialog inside; the start-up goes on behind it.
        yield return _loader.LoadHotUpdateModules();

        if (GetComponent("ResourcesManager") is null)
        {
            var resources = FindType("ResourcesManager");
            if (resources is not null)
            {
                Owner.AddComponent(resources);
                Log.Info(Tag + " ResourcesManager added after DLL load.");
                yield return null;
            }
            else
            {
                Log.Error(Tag + " ResourcesManager type still not found after DLL load!");
            }
        }

        yield return InitResources();
        IsEntryReady = true;
        Log.Info(Tag + " Entry ready, loading base prefabs...");
        LoadBasePrefabs();
        SyncMainGameConfig();
        Log.Info(Tag + " All base prefabs loaded. MainGame will take over.");
    }

    /// <summary>
    /// The resource handshake: send the init event, then wait frame by frame, without limit, for an inited event
    /// whose sender is true. One warning when no answer came within <see cref="HandshakeWarningSeconds"/>.
    /// </summary>
    private IEnumerator InitResources()
    {
        Log.Info($"{Tag} InitResources useBundle={true}");
        var hub = Facade.Singleton()!;
        var inited = false;
        RegistFunction observer = sender =>
        {
            // Thrown here, a cast error would land in the sender's send and stop the listeners after this one.
            if (sender is bool ready) inited = ready;
            else Log.Warning($"{Tag} EVENT_RESOURCES_INITED answered with {(sender is null ? "null" : sender.GetType().Name + " " + sender)}, not a boolean: counted as not ready.");
            return null;
        };
        var initedId = GameEvent.AseetEvent.EVENT_RESOURCES_INITED;
        // Registered before the send: a resource manager may answer inside its init handler.
        hub.RegistListen(initedId, observer);
        hub.SendEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INIT, true);
        var since = Clock.RealtimeSinceStartupAsDouble;
        var warned = false;
        while (!inited)
        {
            if (!warned && Clock.RealtimeSinceStartupAsDouble - since >= HandshakeWarningSeconds)
            {
                warned = true;
                Log.Warning($"{Tag} Still waiting for EVENT_RESOURCES_INITED after {HandshakeWarningSeconds:0} s; the resource manager has not answered.");
            }
            yield return null;
        }
        hub.UnRegistListen(initedId, observer);
    }

    private void LoadBasePrefabs()
    {
        var resources = FindType("ResourcesManager");
        if (resources is null)
        {
            Log.Error(Tag + " ResourcesManager type not found, cannot load prefabs!");
            return;
        }
        var manager = resources.GetMethod("Instance", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)?.Invoke(null, null);
        if (manager is null)
        {
            Log.Error(Tag + " ResourcesManager.Instance() returned null!");
            return;
        }
        var request = resources.GetMethod("RequestAssetSync", BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        if (request is null)
        {
            Log.Error(Tag + " ResourcesManager.RequestAssetSync method not found!");
            return;
        }

        foreach (var path in BASE_PREFAB_PATHS)
        {
            if (request.Invoke(manager, [path]) is not SceneObject template || !template.IsAlive())
            {
                Log.Error(Tag + " Failed to load prefab: " + path);
                continue;
            }
            var copy = SceneObject.Instantiate(template);
            copy.Name = template.Name;
            SceneObject.KeepAcrossSceneLoads(copy);
            Log.Info(Tag + " Loaded prefab: " + path);
            if (path == "Prefab/Base/Framework") LogSoundDiagnostics(copy);
        }
    }

    private void LogSoundDiagnostics(SceneObject framework)
    {
        var control = framework.FindChild("WwiseGlobal/WwiseControl");
        Log.Info(Tag + "[DEBUG] WwiseGlobal/WwiseControl node: " + (control is null ? "NOT FOUND" : "FOUND"));
        if (control is null) return;
        var sound = FindType("SoundControl");
        if (sound is null)
        {
            Log.Error(Tag + "[DEBUG] SoundControl type not found in any assembly!");
            return;
        }
        Log.Info(Tag + "[DEBUG] SoundControl component on WwiseControl: " + (control.GetComponent(sound) is null ? "NOT FOUND" : "FOUND"));
        var instance = sound.GetMethod("Instance", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (instance is null) return;
        var answer = instance.Invoke(null, null);
        Log.Info(Tag + "[DEBUG] SoundControl.Instance(): " + (answer is null ? "NULL" : "OK (" + answer + ")"));
    }

    private void SyncMainGameConfig()
    {
        var mainGame = FindType("MainGame");
        var download = FindType("MainDownloadRes");
        if (mainGame is not null && download is not null)
        {
            var target = mainGame.GetField("UpdateType", BindingFlags.Public | BindingFlags.Static);
            var source = download.GetField("UpdateType", BindingFlags.Public | BindingFlags.Static);
            if (target is not null && source is not null)
            {
                var value = source.GetValue(null);
                target.SetValue(null, value);
                Log.Info($"{Tag} MainGame.UpdateType synced from MainDownloadRes: {value}");
            }
            else
            {
                Log.Warning(Tag + " MainGame.UpdateType or MainDownloadRes.UpdateType field not found, skip sync.");
            }
        }

        var resources = FindType("ResourcesManager");
        if (mainGame is null || resources is null) return;
        var pathField = mainGame.GetField("CustomEditorBudleResPath", BindingFlags.Public | BindingFlags.Static);
        var pathProperty = resources.GetProperty("CustomEditorBudleResPath", BindingFlags.Public | BindingFlags.Static);
        if (pathField is null || pathProperty?.SetMethod is null) return;
        pathProperty.SetValue(null, pathField.GetValue(null) as string);
    }

    /// <summary>The component of that type on the own object, or null.</summary>
    private Component? GetComponent(string typeName)
    {
        var type = FindType(typeName);
        return type is null ? null : Owner.GetComponent(type);
    }

    /// <summary>By full name: the modules this component loaded, then the allowed precompiled ones.</summary>
    private Type? FindType(string fullTypeName) => TypeLookup.ByFullName(fullTypeName, _loadedAssemblies.Values, _allowedAotAssemblyNames);

    /// <summary>Back to the process start-up state (tests).</summary>
    internal static void ResetStatics() => State.Reset();

    BootStageState ILoaderHost.Stage => State;
    LoaderSettings ILoaderHost.Settings => new(_enableHotUpdate, _hotUpdateAssemblyNames, _aotMetaAssemblyNames, _hotUpdateDllPath, _aotMetadataPath, _contentPublicKeyPath);
    Dictionary<string, Assembly> ILoaderHost.LoadedAssemblies => _loadedAssemblies;
    void ILoaderHost.SyncDllLoadTimestamp() => SyncDllLoadTimestamp();
}
