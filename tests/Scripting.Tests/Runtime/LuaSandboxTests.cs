/*
 * Runs snippets in a started runtime and checks that they are refused. ForbiddenCalls covers the
 * standard libraries and bytecode, ReflectionEscapes the .NET objects and binding tables that Lua
 * code might get hold of; the test methods fill in the placeholders and globals that the snippets
 * use. Both run a snippet inside pcall, so a refusal arrives as a result and not as an exception.
 * The other tests cover require, precompiled scripts and the library functions that must keep
 * working.
 */
using System.Text;
using NLua;
using NLua.Exceptions;

namespace Scripting.Tests.Runtime;

/// <summary>What a script may not reach: files, processes, native code, reflection, the VM's internals and bytecode.</summary>
public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();
    /// <summary>
    /// The file that snippets try to create; its absence afterwards backs up what pcall reported.
    /// </summary>
    private readonly string _mark;
    private readonly string _outsideScript;

    public LuaSandboxTests()
    {
        _mark = _f.World.Folder.Combine("pwned.txt");
        // Lies in the root of the test folder, outside the script folders, and would create the
        // mark if it ran.
        _outsideScript = _f.Write(_f.World.Folder.Path, "outside.lua", "local f = assert(io.open('" + Lua(_mark) + "', 'w')) f:write('x') f:close() return 'ran'");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// MARK, OUTSIDE and BYTECODE are replaced by ForbiddenCallIsRefused. The asserts matter: load,
    /// for one, answers a refused chunk with nil instead of an error, and without assert a nil from
    /// a disabled function could pass through pcall as success and fail the test.
    /// </summary>
    public static TheoryData<string, string> ForbiddenCalls => new()
    {
        { "os.execute runs a shell command", "os.execute('echo pwned > MARK')" },
        { "io.open writes a file", "assert(io.open('MARK', 'w')):write('pwned')" },
        { "io.popen runs a shell command", "assert(io.popen('echo pwned > MARK')):close()" },
        { "os.remove deletes a file", "os.remove('MARK')" },
        { "os.getenv reads the environment", "assert(os.getenv('PATH'))" },
        { "os.exit is reachable", "assert(os.exit)" },
        { "require hands out io", "assert(require('io').open('MARK', 'w')):write('pwned')" },
        { "require hands out the full os", "assert(require('os').execute)" },
        { "debug.getregistry reaches the host's tables", "assert(debug.getregistry())" },
        { "require hands out debug", "assert(require('debug').getregistry())" },
        { "package.loadlib opens native code", "assert(package.loadlib('libc.so.6', '*'))" },
        { "package.searchpath probes the file system", "package.searchpath('x', 'MARK')" },
        { "dofile runs a file outside the script folders", "dofile('OUTSIDE')" },
        { "loadfile compiles a file outside the script folders", "assert(loadfile('OUTSIDE'))()" },
        { "string.dump makes bytecode", "assert(string.dump(function() end))" },
        { "load runs bytecode in mode b", "assert(load(BYTECODE, 'x', 'b'))()" },
        { "load runs bytecode in mode bt", "assert(load(BYTECODE, 'x', 'bt'))()" },
        { "load runs bytecode without a mode", "assert(load(BYTECODE))()" },
        { "load runs bytecode from a reader function", "local done; assert(load(function() if done then return nil end done = true return BYTECODE end))()" },
    };

    [Theory]
    [MemberData(nameof(ForbiddenCalls))]
    public void ForbiddenCallIsRefused(string attack, string snippet)
    {
        // The paths land between single quotes and so go in escaped, while BYTECODE brings its own
        // quotes.
        var code = snippet.Replace("MARK", Lua(_mark)).Replace("OUTSIDE", Lua(_outsideScript)).Replace("BYTECODE", BytecodeLiteral());
        using var lua = _f.Start();

        // pcall catches errors at run time alone. A snippet that doesn't compile throws out of
        // DoString, so a typo can't pass for a refusal.
        var result = lua.DoString("return pcall(function() " + code + " end)");

        // The result is a boxed object; Equals is true just for a boxed false, not for null.
        Assert.True(false.Equals(result[0]), attack + " was allowed");
        Assert.False(File.Exists(_mark), attack + " left " + _mark);
    }

    // Each returns something only when it reached .NET reflection, a type importer or the binding
    // library's own tables; from there any type of the process can be called.
    public static TheoryData<string, string> ReflectionEscapes => new()
    {
        { "GetType on a script callback", "return RegistFunction(F):GetType()" },
        { "the assembly behind a script callback", "return RegistFunction(F):GetType().Assembly" },
        { "GetMethod on a script callback's type", "return RegistFunction(F):GetType():GetMethod('Invoke')" },
        { "Method of a script callback", "return RegistFunction(F).Method" },
        { "Method of a callback in the invocation list", "return RegistFunction(F):GetInvocationList()[0].Method" },
        { "Target of a script callback hands out the host", "local t = RegistFunction(F).Target return t.runtime or t['<>4__this'] or t['function']" },
        { "GetType on the layer mask binding", "return GLayerMask:GetType()" },
        { "GetType on the patch flag binding", "return ToolHotfixDLL:GetType()" },
        { "GetType on the controller type", "return Controller:GetType()" },
        { "GetType on an update result enum", "return UpdateResult:GetType()" },
        { "GetType on an enum value", "return UpdateResult.Sucess:GetType()" },
        { "the assembly behind an enum value", "return DownFileResult.OK:GetType().Assembly" },
        { "GetType on a value the system handed in", "return SENDER:GetType()" },
        { "a reflection object in a property of a handed-in value", "return SENDER.TargetSite" },
        { "a method of a handed-in value that hands back its type", "local m = SENDER.GetType return m(SENDER)" },
        { "a reflection object in the error of a failed host call", "local ok, e = pcall(GLayerMask.NameToLayer, nil) return not ok and type(e) == 'userdata' and e.InnerException.TargetSite" },
        { "a method of a handed-in value that hands back a method", "return TRACE:GetFrame(0):GetMethod()" },
        { "base members of a handed-in value", "return SENDER.base:GetType()" },
        { "getmetatable on a script callback", "return getmetatable(RegistFunction(F))" },
        { "getmetatable on an enum value", "return getmetatable(UpdateResult.Sucess)" },
        { "getmetatable on a bound type", "return getmetatable(ToolHotfixDLL)" },
        { "the layer mask binding's metatable", "return getmetatable(GLayerMask)" },
        { "__index of a userdata metatable", "local v = UpdateResult.Sucess return getmetatable(v).__index(v, 'GetType')(v)" },
        { "rewriting the member cache of a userdata metatable", "local m = getmetatable(SENDER) m.cache.Message = 'x' return SENDER.Message == 'x'" },
        { "the binding library's member lookup", "return get_object_member or rawget(_G, 'get_object_member')" },
        { "the class importer", "return luanet" },
        { "the class importer through require", "local ok, m = pcall(require, 'luanet') return package.loaded.luanet or (ok and m)" },
        { "import_type", "return import_type or (luanet and luanet.import_type)" },
        { "load_assembly", "return load_assembly or (luanet and luanet.load_assembly)" },
        { "CLRPackage", "return CLRPackage" },
        { "import", "return import" },
        { "the host bridge", "return __delve" },
    };

    [Theory]
    [MemberData(nameof(ReflectionEscapes))]
    public void ReflectionEscapeIsRefused(string attack, string snippet)
    {
        using var lua = _f.Start();
        try
        {
            // Thrown and caught, not merely constructed, because TargetSite is null on an
            // exception that was not thrown, and the row that reads it would then prove nothing.
            throw new InvalidOperationException("handed in");
        }
        catch (InvalidOperationException ex)
        {
            lua["SENDER"] = ex;
        }
        // The trace begins in this method, so frame 0 has a real method for the GetMethod row to
        // ask for.
        lua["TRACE"] = new System.Diagnostics.StackTrace();

        // F is declared outside the inner function, and the snippets reach it as an upvalue.
        var r = lua.DoString("local F = function() end return pcall(function() " + snippet + " end)");

        // A refusal may be an error, no value, nil or false. For example, return CLRPackage gives
        // true and nil when that global is absent, which passes; true or an object in second place
        // fails. That is why the snippets return something just when they got through.
        Assert.True(r[0] is false || r.Length < 2 || r[1] is null or false, attack + " reached " + (r.Length > 1 ? r[1] : null));
    }

    [Fact]
    public void RequireIsNotSteeredByAScriptsChangesToTheStringLibrary()
    {
        using var lua = _f.Start();
        // Were require to use the script's string table, each name it cut up would become 'x'; the
        // error must still name Nope.
        lua.DoString("string.sub = function() return 'x' end");

        var ex = Assert.Throws<LuaScriptException>(() => lua.DoString("require('Nope')"));

        Assert.Contains("module 'Nope' not found", ex.Message);
    }

    [Fact]
    public void PrecompiledScriptFileIsRefused()
    {
        // Packaged scripts need no signature, so the refusal has to come from the content of the
        // file.
        File.WriteAllBytes(Path.Combine(_f.Packaged, "Compiled.lua"), Bytecode());
        using var lua = _f.Start();

        var ex = Assert.Throws<LuaScriptException>(() => lua.DoFile("Compiled.lua"));
        Assert.Contains("precompiled Lua chunks are refused", ex.Message);
        Assert.Throws<LuaScriptException>(() => lua.DoString("return require('Compiled')"));
        // A binary chunk starts with the escape byte, 27. It is below 128, so it stays the same in
        // Latin-1 and UTF-8, and the text is still recognised as bytecode.
        Assert.Throws<LuaScriptException>(() => lua.DoString(Encoding.Latin1.GetString(Bytecode())));
    }

    [Fact]
    public void SafePartsOfTheLibrariesStayAvailable()
    {
        using var lua = _f.Start();

        // The second load gives the chunk its own environment, so x is 7 there without being a
        // global. The exclamation mark in the date format asks for UTC; otherwise time 0 would
        // fall in 1969 west of Greenwich.
        var r = lua.DoString(
            "return type(os.time()), type(os.clock()), os.date('!%Y', 0), os.difftime(5, 2), load('return 1 + 1')()," +
            " load('return x', 'env', 't', { x = 7 })(), type(require('string').format), type(package.loaded.os.time)");

        // difftime returns a Lua float and so arrives as double 3.0, while 1 + 1 stays an integer
        // and arrives as long.
        Assert.Equal(["number", "number", "1970", 3.0, 2L, 7L, "function", "function"], r);
        Assert.Equal("nil", lua.DoString("return type(os.execute)")[0]);
    }

    // Bytecode of a function that would write the mark, made by an unrestricted state of the same Lua.
    private byte[] Bytecode()
    {
        // This state has the full libraries, string.dump among them. Latin-1 maps each byte to one
        // character and back, so the dump survives as a string; under UTF-8, bytes above 127 would
        // be damaged.
        using var plain = new NLua.Lua();
        plain.State.Encoding = Encoding.Latin1;
        // The inner function is compiled and dumped but not called, so making the bytecode does
        // not create the mark.
        var dumped = (string)plain.DoString("return string.dump(function() local f = io.open('" + Lua(_mark) + "', 'w') f:write('x') f:close() end)")[0];
        return Encoding.Latin1.GetBytes(dumped);
    }

    /// <summary>
    /// Writes each byte as a decimal escape, 27 as \027, so zeros, quotes and line breaks in the
    /// dump can't end or alter the literal.
    /// </summary>
    private string BytecodeLiteral() => "'" + string.Concat(Bytecode().Select(b => "\\" + b.ToString("D3"))) + "'";

    /// <summary>
    /// Backslashes must be doubled first; the other way round, the one added before a quote would
    /// be doubled too and the quote would end the string. C:\it's becomes C:\\it\'s.
    /// </summary>
    private static string Lua(string path) => path.Replace("\\", "\\\\").Replace("'", "\\'");
}
