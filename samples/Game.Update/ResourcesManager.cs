using Delve.Engine.Objects;
using Framework.Events;
using Framework.Platform;
using ResourceManager;

/// <summary>
/// The game's resource manager: answers the boot's resource-init event on the next frame by starting the resource
/// manager in bundle mode, and serves the base templates from the bundles (built in code when a bundle lacks one).
/// </summary>
public sealed class ResourcesManager : Component
{
    private static ResourcesManager? s_instance;
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private Facade? _hub;
    private RegistFunction? _onInit;
    private bool _answerPending;

    /// <summary>A custom bundle folder for the editor; set by the boot.</summary>
    public static string? CustomEditorBudleResPath { get; set; }

    public static ResourcesManager? Instance() => s_instance.IsAlive() ? s_instance : null;

    protected override void OnCreate()
    {
        s_instance = this;
        _hub = Facade.Singleton();
        _onInit = _ =>
        {
            // The boot listens for the answer only after this send returns: answer on a later frame.
            _answerPending = true;
            return null;
        };
        _hub?.RegistEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INIT, _onInit);
    }

    protected override void OnUpdate()
    {
        if (!_answerPending) return;
        _answerPending = false;
        // Unanswered, the boot waits on the update stage until the fatal dialog quits: never a half start.
        if (InitOrStop()) Facade.Singleton()?.SendEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INITED, true);
    }

    /// <summary>
    /// Starts the resource manager in bundle mode; false, after the fatal dialog, when the application package
    /// cannot be mounted (the game has no packaged files to stand on).
    /// </summary>
    public static bool InitOrStop()
    {
        try
        {
            ResMgr.Init(LoadType.AssetBundle, new ResMgr.InitConfig());
            return true;
        }
        catch (PackageDamagedException ex)
        {
            Delve.Engine.Diagnostics.Log.Error("[ResourcesManager] " + ex.Message);
            ToolWindows.ShowFatalErrorDialog("Load Error", "Failed to read the game package " + Path.GetFileName(ex.Package) + ": its " + ex.File + " is damaged.\nPlease reinstall the game.", "OK");
            return false;
        }
    }

    // The resource manager's report, drawn over the scene.
    protected override void OnGui() => ResMgrGUI.OnGUI();

    protected override void OnDestroy()
    {
        _hub?.UnRegistEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INIT, _onInit);
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>The template at the path, or null when there is none.</summary>
    public SceneObject? RequestAssetSync(string path)
    {
        // A template-type request counts the template's live instances: the copies the boot keeps hold it loaded.
        if (LoadGlobal.loadManager is not null && ResMgr.LoadAsset(path, typeof(SceneObject)) is SceneObject loaded)
        {
            Delve.Engine.Diagnostics.Log.Info("[ResourcesManager] " + path + " served from the bundles");
            return loaded;
        }
        if (_templates.TryGetValue(path, out var cached) && cached.IsAlive()) return cached;
        var template = BaseTemplates.Build(path);
        if (template is not null) _templates[path] = template;
        return template;
    }
}
