namespace ResourceManager;

/// <summary>
/// The logger of the resource manager and the updater. Each level has a replaceable sink; a line
/// whose sink is null is dropped.
/// </summary>
public static class ResLog
{
    public static Action<string>? s_logError = static m => Delve.Engine.Diagnostics.Log.Error(m);
    public static Action<string>? s_logWarning = static m => Delve.Engine.Diagnostics.Log.Warning(m);
    public static Action<string>? s_log = static m => Delve.Engine.Diagnostics.Log.Info(m);
    public static Action<string>? s_logDebug = static m => Delve.Engine.Diagnostics.Log.Info(m);

    public const string Prefix = "[ResMgr]";

    public static void LogError(string text) => s_logError?.Invoke("[ResMgr][Error] " + text);

    public static void LogWarning(string text) => s_logWarning?.Invoke("[ResMgr][Warning]  " + text);

    public static void Log(string text) => s_log?.Invoke("[ResMgr][Log] " + text);

    public static void Debug(string text) => s_logDebug?.Invoke("[ResMgr][Test] " + text);

    /// <summary>Puts the four sinks back on the engine log (tests).</summary>
    public static void ResetSinks()
    {
        s_logError = static m => Delve.Engine.Diagnostics.Log.Error(m);
        s_logWarning = static m => Delve.Engine.Diagnostics.Log.Warning(m);
        s_log = static m => Delve.Engine.Diagnostics.Log.Info(m);
        s_logDebug = static m => Delve.Engine.Diagnostics.Log.Info(m);
    }
}
