using Delve.Engine.Diagnostics;
using Delve.Scripting.Runtime;
using NLua.Exceptions;
using Scripting.TestHost;

// Usage: Scripting.TestHost <script folder> <script name> [--instruction-budget N] [--memory-limit BYTES]
// Runs the script, then whatever callback it returned, then makes the .NET runtime collect: a runtime whose stack
// bookkeeping a script broke crashes there. Prints "host done" and exits 0 when the process came through.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: Scripting.TestHost <script folder> <script name> [--instruction-budget N] [--memory-limit BYTES]");
    return 2;
}
Log.AddSink(new ConsoleLogSink());
var options = new LuaRuntimeOptions
{
    ScriptFolders = [args[0]],
    InstructionBudget = Setting("--instruction-budget", LuaRuntimeOptions.DefaultInstructionBudget),
    MemoryLimit = Setting("--memory-limit", LuaRuntimeOptions.DefaultMemoryLimit),
};
using (var lua = new LuaRuntime(options))
{
    lua["HOST"] = new HostHooks();
    lua["BAD"] = new FailingValue();
    object[] results = [];
    try
    {
        results = lua.DoFile(args[1]);
    }
    catch (LuaScriptException ex)
    {
        Console.WriteLine("script error: " + ex.Message);
    }
    if (results is [Framework.Events.RegistFunction callback, ..])
    {
        try
        {
            callback(null);
        }
        catch (LuaScriptException ex)
        {
            Console.WriteLine("callback error: " + ex.Message);
        }
    }
    HostHooks.CollectTwice();
    Console.WriteLine("after: " + lua.DoString("return 1 + 1")[0]);
}
HostHooks.CollectTwice();
Console.WriteLine("host done");
return 0;

long Setting(string name, long fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? long.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : fallback;
}
