using Delve.Engine.Platform;

namespace Framework.Lua;

/// <summary>
/// The folders in which Lua scripts are looked for and the script debugger and loading switches.
/// </summary>
/// <remarks>
/// Every value is computed once, when the class is first used, from the engine's data and persistent
/// paths as they stand then; later changes of those paths are not seen. The fields are writable for
/// the downloadable logic; nothing in the system writes them after initialisation.
/// Static fields initialise in textual order, so each field may only use the ones above it.
/// </remarks>
public static class LuaConst
{
    /// <summary>The folder that holds the Lua binding layer's own scripts.</summary>
    public const string BindingFolderName = "LuaBinding";

    /// <summary>The folder of the in-house script SDK, below <see cref="bindingLuaDir"/>.</summary>
    public const string ScriptKitFolderName = "ScriptKit";

    /// <summary>The SDK's script-library subfolders, in search order.</summary>
    private static readonly string[] s_scriptKitLibraries = ["core", "events", "net", "ui", "util"];

    public static string luaDirUpdate = DataPath() + "/GameUpdate/Lua";

    public static string bindingLuaDirUpdate = DataPath() + "/GameUpdate/" + BindingFolderName + "/Lua";

    /// <summary>The packaged scripts.</summary>
    public static string luaDir = DataPath() + "/Lua";

    public static string bindingLuaDir = DataPath() + "/" + BindingFolderName + "/Lua";

    public static string scriptKitPath = bindingLuaDir + "/" + ScriptKitFolderName;

    /// <summary><see cref="scriptKitPath"/> itself, then each of the SDK's five library folders.</summary>
    public static List<string> scriptKitDirs = [scriptKitPath, .. s_scriptKitLibraries.Select(name => scriptKitPath + "/" + name)];

    /// <summary>The platform folder name.</summary>
    public static string osDir = "Android";

    /// <summary>The downloaded scripts: the binding layer reads script files from here.</summary>
    public static string luaResDir = string.Format("{0}/{1}/Lua", AppEnvironment.PersistentDataPath, osDir);

    public static string zbsDir = luaResDir + "/mobdebug/";

    public static bool openLuaSocket = false;

    /// <summary>Loaded chunks are named by their full path, so a debugger can find their source.</summary>
    public static bool openLuaDebugger = false;

    public static bool UseEditorBundleLua = false;

    // The engine reports the executable's folder with a trailing separator; "/" joins the parts, so
    // drop it to avoid a doubled separator.
    private static string DataPath() => AppEnvironment.DataPath.TrimEnd('/', '\\');
}
