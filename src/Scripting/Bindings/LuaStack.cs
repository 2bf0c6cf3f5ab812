using Delve.Scripting.Runtime;
using KeraLua;

namespace Delve.Scripting.Bindings;

/// <summary>
/// The stack of the Lua thread that called a host function, read and written only through calls that raise no Lua
/// error: no metamethods, no conversions of numbers to texts in place, no checks that raise.
/// </summary>
/// <remarks>
/// Tables, functions and host values are converted by the binding library, which works on the main thread's stack
/// only; they move between the two stacks with lua_xmove, so a host function called from a coroutine works the same.
/// </remarks>
internal readonly struct LuaStack(LuaRuntime runtime, KeraLua.Lua thread)
{
    public KeraLua.Lua Thread => thread;

    /// <summary>How many arguments the host function was given.</summary>
    public int Count => thread.GetTop();

    public LuaType TypeAt(int index) => thread.Type(index);

    /// <summary>The text at <paramref name="index"/> when it is a string, else null.</summary>
    public string? StringAt(int index) => thread.Type(index) == LuaType.String ? thread.ToString(index, false) : null;

    /// <summary>The integer at <paramref name="index"/> when it is a number with an integer value, else null.</summary>
    public long? IntegerAt(int index) => thread.Type(index) == LuaType.Number ? thread.ToIntegerX(index) : null;

    /// <summary>The value at <paramref name="index"/> as the binding library converts it (a host value is its object).</summary>
    public object? ObjectAt(int index)
    {
        var main = runtime.MainState;
        Reserve(main, 2);
        thread.PushCopy(index);
        if (thread.Handle != main.Handle) thread.XMove(main, 1);
        return runtime.Library.Pop();
    }

    /// <summary>Makes room for <paramref name="count"/> more values, or throws.</summary>
    public void Reserve(int count) => Reserve(thread, count);

    /// <summary>Pushes a .NET value: numbers, texts and booleans as themselves, anything else as the binding library does.</summary>
    public void Push(object? value)
    {
        Reserve(1);
        switch (value)
        {
            case null: thread.PushNil(); break;
            case bool b: thread.PushBoolean(b); break;
            case string s: thread.PushString(s); break;
            case sbyte or byte or short or ushort or int or uint or long or char: thread.PushInteger(Convert.ToInt64(value)); break;
            case ulong u: thread.PushInteger(unchecked((long)u)); break;
            case float or double or decimal: thread.PushNumber(Convert.ToDouble(value)); break;
            default:
                var main = runtime.MainState;
                Reserve(main, 2);
                runtime.Library.Push(value);
                if (thread.Handle != main.Handle) main.XMove(thread, 1);
                break;
        }
    }

    private static void Reserve(KeraLua.Lua lua, int count)
    {
        if (!lua.CheckStack(count)) throw new InvalidOperationException("the Lua stack is full");
    }
}
