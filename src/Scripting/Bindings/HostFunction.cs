using Delve.Engine.Diagnostics;
using Delve.Scripting.Runtime;
using NLua.Exceptions;

namespace Delve.Scripting.Bindings;

/// <summary>
/// A .NET function that Lua calls as a plain C function. It never lets an exception or a Lua error out: what fails
/// comes back as a status, and the Lua side of the binding raises it (<c>false, message</c>, with a third result
/// <c>true</c> when the message is a script's own error from a call back into Lua; success is <c>true, value</c>).
/// </summary>
/// <remarks>
/// A Lua error raised from here would jump over the .NET frames in between with a C longjmp; on Linux the runtime's
/// stack bookkeeping is then broken and the next garbage collection ends the process. For the same reason the memory
/// limit serves every allocation while the function runs (<see cref="LuaMemoryLimit.EnterHost"/>).
/// </remarks>
internal sealed class HostFunction
{
    private readonly LuaRuntime _runtime;
    private readonly Func<LuaStack, int> _body;
    private readonly bool _reportsStatus;

    /// <param name="name">The name in engine log lines.</param>
    /// <param name="body">Reads its arguments and pushes its results; returns how many it pushed.</param>
    /// <param name="reportsStatus">Whether a failure comes back as <c>false, message</c>; else as no result at all.</param>
    public HostFunction(LuaRuntime runtime, string name, Func<LuaStack, int> body, bool reportsStatus = true)
    {
        _runtime = runtime;
        Name = name;
        _body = body;
        _reportsStatus = reportsStatus;
        // Native code holds only a pointer to this delegate; the runtime keeps this object for the state's life.
        Entry = Enter;
    }

    public string Name { get; }

    public KeraLua.LuaFunction Entry { get; }

    /// <summary>Pushes <c>true</c> and <paramref name="value"/>; the results of a successful call.</summary>
    public static int Ok(LuaStack stack, object? value)
    {
        stack.Reserve(2);
        stack.Thread.PushBoolean(true);
        stack.Push(value);
        return 2;
    }

    /// <summary>Pushes <c>false</c> and the reason; the results of a call that a script asked wrongly.</summary>
    public static int Refuse(LuaStack stack, string message)
    {
        stack.Reserve(2);
        stack.Thread.PushBoolean(false);
        stack.Thread.PushString(message);
        return 2;
    }

    private int Enter(nint state)
    {
        var mode = _runtime.Memory.EnterHost();
        try
        {
            var stack = new LuaStack(_runtime, KeraLua.Lua.FromIntPtr(state));
            try
            {
                return _body(stack);
            }
            catch (Exception ex)
            {
                return Fail(stack, ex);
            }
        }
        catch
        {
            // Even the report failed (no room on the stack): no result at all, which the Lua side reads as failure.
            return 0;
        }
        finally
        {
            _runtime.Memory.Restore(mode);
        }
    }

    private int Fail(LuaStack stack, Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : ex;
        // A script's own error from a call back into Lua already names its place; anything else is the host's
        // failure, whose trace belongs in the engine log, not in the script's hands.
        if (inner is not LuaScriptException) Log.Warning($"[Lua] a host call from a script failed ({Name}): {inner}");
        if (!_reportsStatus) return 0;
        if (inner is LuaScriptException) stack.Reserve(3);
        var results = Refuse(stack, inner.Message);
        if (inner is not LuaScriptException) return results;
        // A third result: raise the message as it is, it names its place already.
        stack.Thread.PushBoolean(true);
        return results + 1;
    }
}
