using Delve.Engine.Objects;
using Framework.Events;

/// <summary>
/// The game's resource manager stand-in: answers the boot's resource-init event on the next frame and builds the
/// base templates in code.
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
        Facade.Singleton()?.SendEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INITED, true);
    }

    protected override void OnDestroy()
    {
        _hub?.UnRegistEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INIT, _onInit);
        if (ReferenceEquals(s_instance, this)) s_instance = null;
    }

    /// <summary>The template at the path, or null when there is none.</summary>
    public SceneObject? RequestAssetSync(string path)
    {
        if (_templates.TryGetValue(path, out var cached) && cached.IsAlive()) return cached;
        var template = BaseTemplates.Build(path);
        if (template is not null) _templates[path] = template;
        return template;
    }
}
