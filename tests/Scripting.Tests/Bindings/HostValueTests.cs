/*
 * Checks how scripts see .NET objects, enum values and callbacks handed to them: members can be
 * read and methods called, but nothing can be written. The constructor starts a runtime and
 * publishes one Sample as the global SAMPLE, which the scripts use and the tests also inspect from
 * the C# side. Theory rows pair a piece of Lua with its expected result or error text. Separate
 * tests cover calls made from a coroutine and errors that pass through a callback.
 */
using Delve.Scripting.Runtime;
using NLua.Exceptions;
using Scripting.Tests.Runtime;

namespace Scripting.Tests.Bindings;

/// <summary>Host values (enum values, callbacks, objects handed in) as scripts use them: members read, methods called, nothing written.</summary>
public sealed class HostValueTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();
    private readonly LuaRuntime _lua;
    private readonly Sample _sample = new();

    public HostValueTests()
    {
        _lua = _f.Start();
        _lua["SAMPLE"] = _sample;
    }

    /// <summary>
    /// The runtime goes first, because it was started from the fixture.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _f.Dispose();
    }

    /// <summary>
    /// The Take rows show overload choice: 5 goes to int, 'x' to string, and true and 2.5 to
    /// object, as neither fits the other two. Integers come back as long, so the int field Count
    /// gives 3L.
    /// </summary>
    public static TheoryData<string, object> Uses => new()
    {
        { "return SAMPLE.Count", 3L },
        { "return SAMPLE.Name", "sample" },
        { "return SAMPLE:Take(5)", "int 5" },
        { "return SAMPLE:Take('x')", "string x" },
        { "return SAMPLE:Take(true)", "object True" },
        { "return SAMPLE:Take(2.5)", "object 2.5" },
        { "return SAMPLE:Half(3)", 1.5 },
        { "return SAMPLE:Echo(nil)", "nothing" },
        { "return SAMPLE:Echo(SAMPLE)", "a Sample" },
        { "return DownFileResult.OK.value__", 0L },
        { "return tostring(DownFileResult.OK)", "OK: 0" },
        { "return UpdateResult.Sucess:ToString()", "Sucess" },
        { "return UpdateResult.Error:CompareTo(UpdateResult.Sucess) > 0", true },
        { "return UpdateResult.Error:HasFlag(UpdateResult.SucessNeedReboot)", true },
        { "return UpdateResult.Sucess:HasFlag(UpdateResult.SucessNeedReboot)", false },
        { "return UpdateResult.Sucess == UpdateResult.Sucess and UpdateResult.Sucess ~= UpdateResult.Error", true },
        { "return RegistFunction(function(s) return s * 2 end):Invoke(21)", 42L },
        { "return RegistFunction(function(s) return s .. '!' end)('hi')", "hi!" },
    };

    [Theory]
    [MemberData(nameof(Uses))]
    public void ScriptsReadMembersAndCallMethodsOfHostValues(string code, object expected)
    {
        Assert.Equal(expected, _lua.DoString(code)[0]);
    }

    [Fact]
    public void HostCallsFromACoroutineWorkAsFromTheMainThread()
    {
        // The first co() runs up to the yield and the second resumes after it, so the host calls
        // run on the coroutine's own Lua state. The third value shows that wrapping the same
        // function twice gives equal callbacks.
        var r = _lua.DoString("""
            local co = coroutine.wrap(function()
              coroutine.yield()
              return SAMPLE:Take(7), tostring(DownFileResult.OK), RegistFunction(print) == RegistFunction(print), UpdateResult.Sucess
            end)
            co()
            return co()
            """);

        // The enum value comes back as the .NET enum itself, not as a number or text.
        Assert.Equal(["int 7", "OK: 0", true, ResourceManager.UpdateManager.UpdateResult.Sucess], r);
    }

    // The callback's error already names its place; the line that invoked it (not a tail call, whose frame is gone)
    // adds no second one in front.
    [Theory]
    [InlineData("RegistFunction(function() error('broke') end):Invoke(nil)")]
    [InlineData("RegistFunction(function() error('broke') end)(nil)")]
    public void AScriptsErrorFromACallbackItInvokedKeepsItsOwnPlace(string call)
    {
        var r = _lua.DoString("return pcall(function() local r = " + call + " return r end)", "=outer.lua");

        Assert.Equal([false, "outer.lua:1: broke"], r);
    }

    /// <summary>
    /// Fields, properties and the number behind an enum value are refused by name. The setter
    /// method set_Name is not exposed, so calling it fails as a call of nil.
    /// </summary>
    public static TheoryData<string, string> Writes => new()
    {
        { "DownFileResult.OK.value__ = 99", "'value__' cannot be set" },
        { "SAMPLE.Name = 'changed'", "'Name' cannot be set" },
        { "SAMPLE.Count = 99", "'Count' cannot be set" },
        { "SAMPLE:set_Name('changed')", "attempt to call a nil value (method 'set_Name')" },
        { "RegistFunction(print).Target = SAMPLE", "'Target' cannot be set" },
        { "UpdateResult.Sucess.value__ = 2", "'value__' cannot be set" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void WritesToHostValuesAreRefusedAndChangeNothing(string code, string message)
    {
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString(code));

        Assert.Contains(message, ex.Message);
        // Checks the C# object directly, so a write that raised an error but still took effect
        // would be caught.
        Assert.Equal(("sample", 3), (_sample.Name, _sample.Count));
        // The pattern '^%a+' keeps the leading letters: "Sucess: 1" gives "Sucess".
        Assert.Equal(["OK: 0", 1L, "Sucess"], _lua.DoString("return tostring(DownFileResult.OK), UpdateResult.Sucess.value__, tostring(UpdateResult.Sucess):match('^%a+')"));
    }

    public sealed class Sample
    {
        /// <summary>
        /// This field and the Name property are both writable in C#, so a refused write comes from
        /// the bindings and not from the type.
        /// </summary>
        public int Count = 3;

        public string Name { get; set; } = "sample";

        public string Take(int n) => "int " + n;

        public string Take(string s) => "string " + s;

        /// <summary>
        /// Invariant formatting keeps 2.5 written with a point under any system culture, as the
        /// expected text requires.
        /// </summary>
        public string Take(object o) => FormattableString.Invariant($"object {o}");

        public double Half(double x) => x / 2;

        /// <summary>
        /// A Lua nil arrives as null, which gives "nothing".
        /// </summary>
        public string Echo(Sample? other) => other is null ? "nothing" : "a Sample";
    }
}
