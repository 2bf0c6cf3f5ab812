using System.Text;
using NLua;
using NLua.Exceptions;

namespace Scripting.Tests.Runtime;

/// <summary>What a script may not reach: files, processes, native code, the VM's internals and bytecode.</summary>
public sealed class LuaSandboxTests : IDisposable
{
    private readonly LuaScriptsFixture _f = new();
    private readonly string _mark;
    private readonly string _outsideScript;

    public LuaSandboxTests()
    {
        _mark = _f.World.Folder.Combine("pwned.txt");
        _outsideScript = _f.Write(_f.World.Folder.Path, "outside.lua", "local f = assert(io.open('" + Lua(_mark) + "', 'w')) f:write('x') f:close() return 'ran'");
    }

    public void Dispose() => _f.Dispose();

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
        var code = snippet.Replace("MARK", Lua(_mark)).Replace("OUTSIDE", Lua(_outsideScript)).Replace("BYTECODE", BytecodeLiteral());
        using var lua = _f.Start();

        var result = lua.DoString("return pcall(function() " + code + " end)");

        Assert.True(false.Equals(result[0]), attack + " was allowed");
        Assert.False(File.Exists(_mark), attack + " left " + _mark);
    }

    [Fact]
    public void PrecompiledScriptFileIsRefused()
    {
        File.WriteAllBytes(Path.Combine(_f.Packaged, "Compiled.lua"), Bytecode());
        using var lua = _f.Start();

        var ex = Assert.Throws<LuaScriptException>(() => lua.DoFile("Compiled.lua"));
        Assert.Contains("precompiled Lua chunks are refused", ex.Message);
        Assert.Throws<LuaScriptException>(() => lua.DoString("return require('Compiled')"));
        Assert.Throws<LuaScriptException>(() => lua.DoString(Encoding.Latin1.GetString(Bytecode())));
    }

    [Fact]
    public void SafePartsOfTheLibrariesStayAvailable()
    {
        using var lua = _f.Start();

        var r = lua.DoString(
            "return type(os.time()), type(os.clock()), os.date('!%Y', 0), os.difftime(5, 2), load('return 1 + 1')()," +
            " load('return x', 'env', 't', { x = 7 })(), type(require('string').format), type(package.loaded.os.time)");

        Assert.Equal(["number", "number", "1970", 3.0, 2L, 7L, "function", "function"], r);
        Assert.Equal("nil", lua.DoString("return type(os.execute)")[0]);
    }

    // Bytecode of a function that would write the mark, made by an unrestricted state of the same Lua.
    private byte[] Bytecode()
    {
        using var plain = new NLua.Lua();
        plain.State.Encoding = Encoding.Latin1;
        var dumped = (string)plain.DoString("return string.dump(function() local f = io.open('" + Lua(_mark) + "', 'w') f:write('x') f:close() end)")[0];
        return Encoding.Latin1.GetBytes(dumped);
    }

    private string BytecodeLiteral() => "'" + string.Concat(Bytecode().Select(b => "\\" + b.ToString("D3"))) + "'";

    private static string Lua(string path) => path.Replace("\\", "\\\\").Replace("'", "\\'");
}
