using System.Collections;
using System.Reflection;
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Framework.Events;
using Framework.Update;
using Game.Aot.Loading;

namespace Game.Aot.Boot;

/// <summary>
/// Begins the update stage: creates the event hub unless a live one exists, runs the overwrite-install check,
/// loads "Game.Update", mounts the downloadable update flow by type name, hands it the settings and ends.
/// </summary>
public sealed partial class HotfixUpdateEntry : Component, ILoaderHost
{
    internal const string Tag = "[HotfixUpdateEntry]";

    private static BootStageState State => BootStageState.UpdateStage;

    [Serialized] private bool _enableHotUpdate = true;
    [Serialized] private bool _skipHotUpdateDllLoad = false;
    public bool enableDllHotfixLoad;
    [Serialized] private List<string> _hotUpdateAssemblyNames = ["Game.Update"];
    [Serialized] private List<string> _aotMetaAssemblyNames = [.. BootDefaults.AotMetaAssemblyNames];
    [Serialized] private string _hotUpdateDllPath = BootDefaults.HotUpdateDllPath;
    [Serialized] private string _aotMetadataPath = BootDefaults.AotMetadataPath;
    public EUpdateType updateType = EUpdateType.None;
    public bool editorBundleRes;
    public bool editorBundleLua;
    public string customEditorBudleResPath = "";
    /// <summary>The content public key (PEM) below the packaged streaming assets; empty: downloaded modules never load.</summary>
    [Serialized] private string _contentPublicKeyPath = BootDefaults.ContentPublicKeyPath;
    private readonly Dictionary<string, Assembly> _loadedAssemblies = new(StringComparer.Ordinal);
    private readonly HotUpdateLoader _loader;
    private readonly HashSet<Assembly> _reportedModules = [];

    private static readonly HashSet<string> _allowedAotAssemblyNames = [.. BootDefaults.AllowedAotAssemblyNames];

    public HotfixUpdateEntry() => _loader = new HotUpdateLoader(this);

    /// <summary>The most recently created update-stage component.</summary>
    public static HotfixUpdateEntry? Instance { get => (HotfixUpdateEntry?)State.Instance; private set => State.Instance = value; }

    /// <summary>The update flow has been mounted.</summary>
    public static bool IsEntryReady { get => State.IsEntryReady; private set => State.IsEntryReady = value; }

    /// <summary>When the update stage last loaded its modules; the minimum value when it never did.</summary>
    public static DateTime DllLoadTimestampUtc { get => State.DllLoadTimestampUtc; private set => State.DllLoadTimestampUtc = value; }

    /// <summary>A downloaded module of the update stage failed and its packaged copy was tried.</summary>
    public static bool PatchDLLLoadFailed { get => State.PatchDLLLoadFailed; set => State.PatchDLLLoadFailed = value; }

    /// <summary>Module name to the MD5 of the bytes loaded.</summary>
    public static Dictionary<string, string> LoadedDllMd5Map { get => State.LoadedDllMd5Map; private set => State.LoadedDllMd5Map = value; }

    protected override void OnCreate()
    {
        Instance = this;
        if (BootHub.AddUnlessLive(this, Tag + " Facade already exists, skip.")) Log.Info(Tag + " Facade created.");
    }

    protected override void OnStart() => StartRoutine(StartUp());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IEnumerator StartUp()
    {
        yield return null;
        yield return CheckOverwriteInstallAndClearCache();
        if (_skipHotUpdateDllLoad) Log.Info(Tag + " Skip HotUpdate DLL load, directly mount AOT components.");
        else yield return _loader.LoadHotUpdateModules();

        AddHotUpdateComponents();
        IsEntryReady = true;
        Log.Info(Tag + " Entry ready. MainDownloadRes will take over.");
    }

    private void AddHotUpdateComponents()
    {
        var resources = FindType("ResourcesManager");
        var pathProperty = resources?.GetProperty("CustomEditorBudleResPath", BindingFlags.Public | BindingFlags.Static);
        if (pathProperty?.SetMethod is not null) pathProperty.SetValue(null, customEditorBudleResPath);

        AddComponentByTypeName("ResourcesManagerUpdate");
        AddComponentByTypeName("UIClientUpdateDefault");
        var download = AddComponentByTypeName("MainDownloadRes");
        if (download is not null) SyncFieldsToMainDownloadRes(download);
    }

    private void SyncFieldsToMainDownloadRes(Component download)
    {
        try
        {
            var type = download.GetType();
            SetInstanceField(type, download, "editorBundleRes", editorBundleRes);
            SetInstanceField(type, download, "editorBundleLua", editorBundleLua);
            SetInstanceField(type, download, "customEditorBudleResPath", customEditorBudleResPath);
            type.GetField("UpdateType", BindingFlags.Public | BindingFlags.Static)?.SetValue(null, updateType);
            Log.Info($"{Tag} MainDownloadRes fields synced. UpdateType={updateType}, editorBundleRes={editorBundleRes}, editorBundleLua={editorBundleLua}");
        }
        catch (Exception ex)
        {
            Log.Error(Tag + " SyncFieldsToMainDownloadRes failed: " + (ex is TargetInvocationException { InnerException: { } inner } ? inner.Message : ex.Message));
        }
    }

    private static void SetInstanceField(Type type, object target, string name, object value) =>
        type.GetField(name, BindingFlags.Public | BindingFlags.Instance)?.SetValue(target, value);

    private Component? AddComponentByTypeName(string typeName)
    {
        var type = FindType(typeName);
        if (type is null)
        {
            Log.Error(Tag + " Type not found: " + typeName);
            return null;
        }
        var component = Owner.AddComponent(type);
        Log.Info(Tag + " AddComponent: " + typeName);
        return component;
    }

    /// <summary>By simple or full name: the modules this component loaded, then the allowed precompiled ones.</summary>
    private Type? FindType(string typeName) =>
        TypeLookup.BySimpleOrFullName(typeName, _loadedAssemblies.Values, _allowedAotAssemblyNames, Tag, _reportedModules);

    /// <summary>Back to the process start-up state (tests).</summary>
    internal static void ResetStatics()
    {
        State.Reset();
        ResetOverwriteInstallState();
    }

    BootStageState ILoaderHost.Stage => State;
    LoaderSettings ILoaderHost.Settings => new(_enableHotUpdate, _hotUpdateAssemblyNames, _aotMetaAssemblyNames, _hotUpdateDllPath, _aotMetadataPath, _contentPublicKeyPath);
    Dictionary<string, Assembly> ILoaderHost.LoadedAssemblies => _loadedAssemblies;
    void ILoaderHost.SyncDllLoadTimestamp() { }
}
