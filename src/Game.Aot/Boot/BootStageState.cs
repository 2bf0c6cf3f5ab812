using Delve.Engine.Objects;

namespace Game.Aot.Boot;

/// <summary>
/// The process-wide state of one boot stage. The stage's component publishes it as public statics (loaded code and
/// tests find those by name); its loader records into it. One instance per stage, kept for the process.
/// </summary>
internal sealed class BootStageState
{
    /// <summary>The update stage's state, published by <see cref="HotfixUpdateEntry"/>.</summary>
    public static readonly BootStageState UpdateStage = new(HotfixUpdateEntry.Tag, isGameStage: false);

    /// <summary>The game stage's state, published by <see cref="HotFixMainEntry"/>.</summary>
    public static readonly BootStageState GameStage = new(HotFixMainEntry.Tag, isGameStage: true);

    private BootStageState(string tag, bool isGameStage)
    {
        Tag = tag;
        IsGameStage = isGameStage;
    }

    /// <summary>The stage's log tag, e.g. "[HotFixMainEntry]".</summary>
    public string Tag { get; }

    /// <summary>True for the game stage, whose loader publishes to the loaded logic.</summary>
    public bool IsGameStage { get; }

    /// <summary>The most recently created component of the stage.</summary>
    public Component? Instance;

    public bool IsEntryReady;

    public DateTime DllLoadTimestampUtc = DateTime.MinValue;

    public bool PatchDLLLoadFailed;

    /// <summary>Module name to the MD5 of the bytes loaded.</summary>
    public Dictionary<string, string> LoadedDllMd5Map = new(StringComparer.Ordinal);

    /// <summary>Back to the process start-up state (tests).</summary>
    public void Reset()
    {
        Instance = null;
        IsEntryReady = false;
        DllLoadTimestampUtc = DateTime.MinValue;
        PatchDLLLoadFailed = false;
        LoadedDllMd5Map = new(StringComparer.Ordinal);
    }
}
