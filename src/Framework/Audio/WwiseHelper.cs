using Delve.Engine.Objects;
using Delve.Engine.Platform;

namespace Framework.Audio;

/// <summary>
/// Process-wide lookup tables for the names and ids of the audio middleware's banks, events, buses,
/// game parameters, state and switch groups and triggers. The tables start empty; whoever fills
/// them (a bank-information tool or the downloadable logic) owns the contents.
/// </summary>
/// <remarks>Main thread only: the lazy creation of <see cref="Instance"/> takes no lock.</remarks>
public sealed partial class WwiseHelper
{
    // Where the bank-information file lies, relative to the project, and duration limits (seconds)
    // for whoever reads it; nothing here reads them.
    private const string SOUNDBANKS_INFO_PATH = "/GameRes/Audio/GeneratedSoundBanks/Windows/SoundbanksInfo.xml";
    private const float MAX_DURATION_LIMIT = 300.0f;
    private const float INFINITE_DURATION_DEFAULT = 200.0f;

    private static WwiseHelper? _instance;

    /// <summary>A scene object for the audio side to hang on to; never set here.</summary>
    public SceneObject? global;

    private DateTime initializeTime;

    /// <summary>Event id to event information.</summary>
    public Dictionary<uint, EventInfo> BankInfoDict = [];

    /// <summary>Event name to event id.</summary>
    public Dictionary<string, uint> eventNameMap = [];

    /// <summary>Bank name to the names it holds.</summary>
    public Dictionary<string, List<string>> BankList = [];

    public List<string> EventPaths = [];

    public List<uint> EventIDs = [];

    public List<string> BankNames = [];

    public List<string> BusNames = [];

    public List<uint> BusIDs = [];

    /// <summary>Bus name to bus id.</summary>
    public Dictionary<string, uint> BusNameMap = [];

    public List<string> ParamNames = [];

    public List<uint> ParamIDs = [];

    /// <summary>Game-parameter name to id.</summary>
    public Dictionary<string, uint> ParamNameMap = [];

    public Dictionary<string, List<WwiseStateGroup>> StateGroupList = [];

    /// <summary>State-group name to id.</summary>
    public Dictionary<string, uint> StateGroupNameMap = [];

    public Dictionary<string, List<WwiseStateGroup>> SwitchGroupList = [];

    /// <summary>Switch-group name to id.</summary>
    public Dictionary<string, uint> SwitchGroupNameMap = [];

    public List<string> SwitchGroupPaths = [];

    /// <summary>Switch-group path to name.</summary>
    public Dictionary<string, string> SwitchGroupPathToNameMap = [];

    public List<string> TriggerNames = [];

    public List<uint> TriggerIDs = [];

    /// <summary>Trigger name to id.</summary>
    public Dictionary<string, uint> TriggerNameMap = [];

    /// <summary>The process-wide holder, created with empty tables on first use.</summary>
    public static WwiseHelper Instance
    {
        get
        {
            if (_instance == null)
            {
                var holder = new WwiseHelper();
                holder.Initialize();
                _instance = holder;
            }
            return _instance;
        }
    }

    /// <summary>When the holder was initialised outside play mode; the zero value while playing.</summary>
    internal DateTime InitializeTime => initializeTime;

    /// <summary>Drops the process-wide holder so the next use of <see cref="Instance"/> makes a fresh one (tests).</summary>
    internal static void ResetInstance() => _instance = null;

    private void Initialize()
    {
        if (!AppEnvironment.IsPlaying) initializeTime = DateTime.Now;
    }
}
