using Delve.Engine.Objects;
using Framework.Events;

namespace Boot.Tests.Infrastructure;

/// <summary>
/// The behaviour behind the test modules' "ResourcesManager" type (which derives from this class): answers the
/// resource-init event with the scripted answers, one per frame, and hands out templates.
/// </summary>
public class TestResourcesManager : Component
{
    private int _answered = -1;

    /// <summary>The answers to send, in order; the first on the frame after the init event.</summary>
    public static List<object?> Answers { get; set; } = [true];

    /// <summary>Frames between two answers.</summary>
    public static int AnswerGap { get; set; } = 1;

    /// <summary>Sends the first answer inside the init handler, before the init send returns.</summary>
    public static bool AnswerInsideInit { get; set; }

    public static Func<string, SceneObject?> Templates { get; set; } = DefaultTemplate;

    public static TestResourcesManager? Current { get; private set; }

    public static int InitEventsSeen { get; private set; }

    /// <summary>What the emitted "Instance()" forwards to.</summary>
    public static object? CurrentInstance() => Current;

    public static void ResetStatics()
    {
        Answers = [true];
        AnswerGap = 1;
        AnswerInsideInit = false;
        Templates = DefaultTemplate;
        Current = null;
        InitEventsSeen = 0;
    }

    private static SceneObject? DefaultTemplate(string path) => SceneObject.CreateDetached(path[(path.LastIndexOf('/') + 1)..]);

    protected override void OnCreate()
    {
        Current = this;
        Facade.Singleton()!.RegistEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INIT, sender =>
        {
            InitEventsSeen++;
            _answered = 0;
            if (AnswerInsideInit)
            {
                _answered = 1;
                Facade.Singleton()!.SendEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INITED, Answers[0]);
            }
            return null;
        });
    }

    protected override void OnUpdate()
    {
        if (_answered < 0) return;
        var index = _answered++;
        if (index % AnswerGap != 0) return;
        var n = index / AnswerGap;
        if (n >= Answers.Count) return;
        Facade.Singleton()!.SendEvent(GameEvent.AseetEvent.EVENT_RESOURCES_INITED, Answers[n]);
    }

    public SceneObject? RequestAssetSync(string path) => Templates(path);
}
