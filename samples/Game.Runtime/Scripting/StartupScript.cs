using Delve.Engine.Diagnostics;
using Delve.Scripting.Runtime;
using Framework.Events;
using NLua;

namespace Game.Runtime.Scripting;

/// <summary>Runs the logic's start-up script and registers the listeners it returns on the event hub.</summary>
public static class StartupScript
{
    public const string ScriptName = "Startup.lua";
    private const uint EventScriptLoaded = 40000071;

    /// <summary>
    /// Starts a Lua runtime on the configured script folders, runs "Startup.lua", registers its listeners and
    /// sends EVENT_SCRIPT_LOADED. The caller keeps the runtime for as long as the listeners should work.
    /// </summary>
    /// <exception cref="LuaScriptNotFoundException">No script folder holds the script.</exception>
    public static LuaRuntime Run()
    {
        Log.Info("[Game.Runtime] running " + ScriptName);
        var lua = new LuaRuntime();
        try
        {
            var result = lua.DoFile(ScriptName);
            var hub = Facade.Singleton();
            if (hub is null)
            {
                Log.Warning("[Game.Runtime] no event hub: the listeners of " + ScriptName + " are not registered");
                return lua;
            }
            var count = 0;
            if (result.Length > 0 && result[0] is LuaTable table && RawField(table, "listeners") is LuaTable listeners)
            {
                foreach (KeyValuePair<object, object> entry in listeners)
                {
                    if (entry.Key is long id && entry.Value is RegistFunction listener)
                    {
                        hub.RegistListen((uint)id, listener);
                        count++;
                    }
                }
            }
            Log.Info($"[Game.Runtime] {ScriptName} registered {count} listener(s) on the event hub");
            hub.SendEvent(EventScriptLoaded, ScriptName);
            return lua;
        }
        catch
        {
            lua.Dispose();
            throw;
        }
    }

    // The table's indexer asks the table's metatable, which would run script code outside any call of the runtime
    // and raise its errors across these frames; walking the table reads its fields as they are.
    private static object? RawField(LuaTable table, string name)
    {
        foreach (KeyValuePair<object, object> entry in table)
            if (name.Equals(entry.Key)) return entry.Value;
        return null;
    }
}
