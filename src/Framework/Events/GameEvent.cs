/*
 * Supplies the uint keys under which functions are registered and events are sent through the hub.
 * The code holds no dispatch logic: a caller reads a number from one of the shared tables, or from
 * the static audio class, and passes it to a registration or send method, where it becomes a
 * dictionary key. Lookup is by exact value, so the grouping by leading digit only helps readers,
 * and registration and send must use the same number. Two names with equal values would run each
 * other's functions.
 */
namespace Framework.Events;

/// <summary>
/// The event ids, as named numbers grouped by their ten-millions digit (1 network, 3 data and update,
/// 4 assets, scripts and scenes, 5 scene switch, 6 audio). The tables are instances so scripts can read them.
/// </summary>
public class GameEvent
{
    /// <summary>
    /// One table per group is shared by the whole process and reached through the type, as in
    /// GameEvent.WebEvent.EVENT_WEB_SEND. The ids are fields read at run time, not constants, so
    /// they cannot serve as switch case labels.
    /// </summary>
    public static EventWeb WebEvent = new();
    public static EventSys SysEvent = new();
    public static EventData DataEvent = new();
    public static EventScene SceneEvent = new();
    public static EventAsset AseetEvent = new();

    /// <summary>
    /// Constructing an instance neither creates nor resets the tables, because they are static.
    /// </summary>
    public GameEvent()
    {
    }

    /// <summary>Network ids. NOTE: <see cref="EVENT_WEB_CONNECT_TIME_OUT"/> has seven digits; peers use that value.</summary>
    public class EventWeb
    {
        public uint EVENT_WEB_REQUEST_CONNECT = 10000000;
        public uint EVENT_WEB_REQUEST_SEND = 10000002;
        public uint EVENT_WEB_REQUEST_DISCONNECT = 10000004;
        public uint EVENT_WEB_CONNECTED = 10000006;
        /// <summary>
        /// Dividing by 10000000 gives 0 here but 1 for 10000006, so code that sorts ids by their
        /// leading group must handle this one separately.
        /// </summary>
        public uint EVENT_WEB_CONNECT_TIME_OUT = 1000008;
        public uint EVENT_WEB_DISCONNECT = 10000010;
        public uint EVENT_WEB_DISCONNECTED = 10000012;
        public uint EVENT_WEB_SEND = 10000014;
        public uint EVENT_WEB_RECEIVE = 10000016;
        public uint EVENT_WEB_REQUEST_NET_CHECK = 10000020;
        public uint EVENT_WEB_NET_CHECK = 10000022;
    }

    /// <summary>System ids (none yet).</summary>
    public class EventSys
    {
    }

    /// <summary>Data, configuration and update ids.</summary>
    public class EventData
    {
        public uint EVENT_DATA_UPDATE_START = 30000001;
        public uint EVENT_DATA_UPDATE_END = 30000002;
        public uint EVENT_DATA_CONFIG_START = 30000052;
        public uint EVENT_DATA_CONFIG_START_DOWNLOAD = 30000053;
        public uint EVENT_DATA_CONFIG_END_DOWNLOAD = 30000054;
        public uint EVENT_DATA_CONFIG_START_LOAD = 30000055;
        public uint EVENT_DATA_CONFIG_END_LOAD = 30000056;
        public uint EVENT_DATA_CONFIG_INIT_LOAD = 30000057;
        public uint EVENT_DATA_CONFIG_END_INIT = 30000058;
        public uint EVENT_DATA_CONFIG_UPDATE_WHITE_CHECK = 30000059;
        public uint EVENT_DATA_VERSION_START_DOWNLOAD = 30000077;
        public uint EVENT_DATA_VERSION_END_DOWNLOAD = 30000079;
        public uint EVENT_DATA_VERSION_START_CHECK = 30000091;
        public uint EVENT_DATA_VERSION_DELETE_FILE = 30000092;
        public uint EVENT_DATA_VERSION_END_CHECK = 30000094;
        public uint EVENT_DATA_RES_START_DOWNLOAD = 30000150;
        public uint EVENT_DATA_RES_IN_DOWNLOAD = 30000151;
        public uint EVENT_DATA_RES_PROGRESS_DOWNLOAD = 30000152;
        public uint EVENT_DATA_RES_END_DOWNLOAD = 30000153;
        public uint EVENT_DATA_RES_RE_DOWNLOAD = 30000154;
        /// <summary>
        /// The unpacking ids mirror the download ids ten higher: start 150 becomes 160, end 153
        /// becomes 163, and the RE id 154 becomes 164.
        /// </summary>
        public uint EVENT_DATA_RES_START_UNCOMPRESS = 30000160;
        public uint EVENT_DATA_RES_IN_UNCOMPRESS = 30000161;
        public uint EVENT_DATA_RES_PROGRESS_UNCOMPRESS = 30000162;
        public uint EVENT_DATA_RES_END_UNCOMPRESS = 30000163;
        public uint EVENT_DATA_RES_RE_UNCOMPRESS = 30000164;
        /// <summary>
        /// Failures have ids of their own, so a function registered only for an END id does not run
        /// when one of these is sent.
        /// </summary>
        public uint EVENT_DATA_ERROR_DOWNLOAD_RES = 30000200;
        public uint EVENT_DATA_ERROR_DOWNLOAD_VERSION = 30000201;
        public uint EVENT_DATA_ERROR_DOWNLOAD_CONFIG = 30000202;
        public uint EVENT_DATA_ERROR_LOAD_CONFIG = 30000203;
        public uint EVENT_DATA_ERROR_DOWNLOAD = 30000204;
        public uint EVENT_DATA_ERROR_UNCOMPRESS_RES = 30000205;
        public uint EVENT_DATA_ERROR_INIT_CONFIG = 30000206;
    }

    /// <summary>Scene switch ids.</summary>
    public class EventScene
    {
        public uint EVENT_SCENE_SWITCH = 50000000;
    }

    /// <summary>Asset, script and scene-load ids.</summary>
    public class EventAsset
    {
        public uint EVENT_RESOURCES_INIT = 40000000;
        public uint EVENT_RESOURCES_INITED = 40000001;
        public uint EVENT_SHADER_LOAD = 40000002;
        public uint EVENT_SHADER_LOADED = 40000003;
        public uint EVENT_ASSET_INITED = 40000004;
        public uint EVENT_LOCALIZATION_INITED = 40000005;
        public uint EVENT_ASSET_DEPEND_LOAD = 40000010;
        public uint EVENT_ASSET_DEPEND_LOADED = 40000020;
        public uint EVENT_ASSET_LOAD = 40000040;
        public uint EVENT_ASSET_LOADED = 40000050;
        public uint EVENT_ASSET_NOT_LOAD = 40000060;
        public uint EVENT_SCRIPT_LOAD = 40000070;
        public uint EVENT_SCRIPT_LOADED = 40000071;
        public uint EVENT_SCRIPT_REFRESH = 40000072;
        /// <summary>
        /// Scene load and unload are reached through AseetEvent in the 4 group; SceneEvent carries
        /// only the switch id.
        /// </summary>
        public uint EVENT_SCENE_LOAD = 40000090;
        public uint EVENT_SCENE_UNLOAD = 40000091;
    }

    /// <summary>Audio ids; static, and not held by <see cref="GameEvent"/>.</summary>
    public class EventWwise
    {
        /// <summary>
        /// These are read from the type itself, as GameEvent.EventWwise.SceneEffect, and not
        /// through an instance as with the other tables.
        /// </summary>
        public static uint SceneEffect = 60000001;
        public static uint EnterAreaState = 60000002;
        public static uint CharacterAnimation = 60000003;
        public static uint SetSwitch = 60000004;
        public static uint PostEvent = 60000005;
        public static uint StopEvent = 60000006;
        public static uint PersonEffect = 60000007;
    }
}
