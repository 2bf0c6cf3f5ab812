/*
 * Runs short Lua snippets in a separate Scripting.TestHost process, because a crash, an endless
 * loop or exhausted memory there cannot end the test run itself. Run writes the snippet as
 * Startup.lua into the test's own folder, starts the host on it and returns the exit code with the
 * text of its output. The theories take their rows from the tables beside them and judge by exit
 * code 0 plus expected fragments of that output. Failed host calls, instruction budgets and memory
 * limits each have a table; the latter two switch their limit on through command-line options.
 */
using Delve.Testing;
using Delve.Testing.Infrastructure;

namespace Scripting.Tests.Runtime;

/// <summary>
/// Scripts whose host calls fail, that loop or hoard memory, run through the real runtime in a child process: the
/// process comes through a later .NET garbage collection, the script sees an ordinary error, and the host goes on.
/// </summary>
public sealed class ScriptsCannotTakeTheProcessDownTests : IDisposable
{
    // Host calls and collections after the trigger: a runtime whose stack bookkeeping was broken crashes here.
    private const string Collect = "\nfor i = 1, 3000000 do GLayerMask.LayerToName(i % 32) end collectgarbage() HOST:Collect() print('script done')";

    /// <summary>
    /// xUnit makes a new instance for each theory row, so every row writes its Startup.lua into a
    /// folder of its own.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Each row holds a name for failure messages, the Lua code and a fragment the output must
    /// contain. Lua's print puts tabs between its arguments, so "caught:\tfalse\t" means pcall
    /// returned false, followed by the error. Two rows expect pcall to succeed instead: comparing a
    /// callback with an enum value gives false, and an index past the end gives nil. In the last
    /// row the loop lowers n from 999995 until the call fits, so "reached: true" also proves that
    /// at least one deeper call failed first.
    /// </summary>
    public static TheoryData<string, string, string> FailedHostCalls => new()
    {
        { "a failed host call caught by pcall", "print('caught:', pcall(GLayerMask.NameToLayer, nil))", "caught:\tfalse\t" },
        { "a wrong argument type", "print('caught:', pcall(GLayerMask.LayerToName, 'abc'))", "caught:\tfalse\t" },
        { "numbers where layer names belong", "print('caught:', pcall(GLayerMask.GetMask, {1, 2}))", "caught:\tfalse\t" },
        { "an enum method given a string", "print('caught:', pcall(function() return UpdateResult.Sucess:HasFlag('abc') end))", "caught:\tfalse\t" },
        { "a failing script callback called through Invoke", "print('caught:', pcall(function() return RegistFunction(function() error('callback broke') end):Invoke(nil) end))", "callback broke" },
        { "a large print after a caught failure", "pcall(GLayerMask.NameToLayer, nil) print(string.rep('x', 1000000))", "[Lua] " + new string('x', 64) },
        { "a write of the wrong type to a host value", "print('caught:', pcall(function() DownFileResult.OK.value__ = 'x' end))", "caught:\tfalse\t" },
        { "a callback compared with an enum value", "print('compared:', pcall(function() return RegistFunction(print) == UpdateResult.Sucess end))", "compared:\ttrue\tfalse" },
        { "a callback called with too many arguments", "print('caught:', pcall(function() return RegistFunction(print)(1, 2, 3) end))", "caught:\tfalse\tInvoke of this host value does not take (number, number, number)" },
        { "an index past the end of a host array", "print('indexed:', pcall(function() return RegistFunction(print):GetInvocationList()[5] end))", "indexed:\ttrue\tnil" },
        { "a host value whose text fails", "print('caught:', pcall(tostring, BAD))", "caught:\tfalse\tthis value has no text" },
        { "a host method that throws", "print('caught:', pcall(function() return BAD:Fail() end))", "caught:\tfalse\tthe host method failed" },
        {
            // One slot deeper each round, from past the limit down: at some depth the host call starts, and the library
            // then looks up the metatable of a type it has not seen yet with the stack at its limit.
            "a host call that pushes a new type with the Lua stack at its limit",
            "local f, big = RegistFunction(print), {} for i = 1, 1000000 do big[i] = 0 end " +
            "local function deep(...) local a, b, c, d, e, g, h = 1, 2, 3, 4, 5, 6, 7 return f:GetInvocationList() end " +
            "local n = 999995 while not pcall(function() return deep(table.unpack(big, 1, n)) end) do n = n - 1 end " +
            "print('reached:', n < 999995)",
            "reached:\ttrue"
        },
    };

    /// <summary>
    /// "script done" shows that the script ran on after the failure, through the three million host
    /// calls and both collections that Collect appends. "host done" is printed by no script here,
    /// so it shows that the host reached its own end too.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedHostCalls))]
    public void AFailedHostCallIsAnOrdinaryErrorAndTheProcessLivesOn(string trigger, string script, string expected)
    {
        // Collect starts with a newline, so the row's last statement ends before the loop begins.
        var (code, output) = Run(script + Collect);

        // Assert.True with a message is used so that a failure shows the child's whole output,
        // where a crash would leave its trace.
        Assert.True(code == 0, $"{trigger}: the process ended with {code}\n{output}");
        Assert.Contains(expected, output);
        Assert.Contains("script done", output);
        Assert.Contains("host done", output);
    }

    /// <summary>
    /// Two failures are caught in one script, one thrown by a host method and one from a refused
    /// argument. The script may see only the bare messages, while exception type and stack frames
    /// belong in the engine log.
    /// </summary>
    [Fact]
    public void AScriptSeesOnlyTheMessageOfAFailedHostCallAndTheEngineLogGetsTheTrace()
    {
        var (code, output) = Run("""
            local _, thrown = pcall(function() return BAD:Fail() end)
            local _, refused = pcall(GLayerMask.NameToLayer, nil)
            print('seen: ' .. thrown .. ' | ' .. refused)
            """);

        Assert.True(code == 0, output);
        // Exactly one line may start this way. It is then compared whole, so a type name or stack
        // frame added to either message would fail the test.
        var seen = Assert.Single(output.Split('\n'), line => line.StartsWith("[Lua] seen: ", StringComparison.Ordinal));
        Assert.Equal("[Lua] seen: the host method failed | GLayerMask.NameToLayer takes a layer name (a string), got nil", seen);
        Assert.Contains("WARNING [Lua] a host call from a script failed (valueInvoke): System.InvalidOperationException: the host method failed", output);
        Assert.Contains("at Scripting.TestHost.FailingValue.Fail()", output);
    }

    /// <summary>
    /// Kept as text because it is both a command-line argument and part of the expected log line.
    /// </summary>
    private const string Budget = "20000000";
    /// <summary>
    /// 64 * 1024 * 1024 bytes, that is 64 MiB.
    /// </summary>
    private const string Memory = "67108864";

    // Before instruction budgets these ran for ever; the time limit of the child process ends them.
    public static TheoryData<string, string, string> EndlessScripts => new()
    {
        { "an endless loop", "while true do end", "script error: Startup.lua:1: the call ran past its budget" },
        { "an endless loop caught by pcall, again and again", "while true do pcall(function() while true do end end) end", "script error: Startup.lua:1: the call ran past its budget" },
        { "an endless loop in a wrapped coroutine", "coroutine.wrap(function() while true do end end)()", "the call ran past its budget" },
        { "an endless loop resumed again and again", "local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end", "the call ran past its budget" },
        { "an error handler that loops", "xpcall(error, function() while true do end end)", "the call ran past its budget" },
        { "a reader function that loops", "load(function() while true do end end)", "the call ran past its budget" },
        { "a callback the host calls that loops", "return RegistFunction(function() while true do end end)", "callback error: Startup.lua:1: the call ran past its budget" },
        {
            "a looping callback invoked inside pcall, again and again",
            "while true do pcall(function() RegistFunction(function() while true do end end):Invoke(nil) end) end",
            "script error: Startup.lua:1: the call ran past its budget"
        },
        {
            "a finalizer that loops",
            "print('caught:', pcall(setmetatable, {}, {__gc = function() while true do end end})) collectgarbage() collectgarbage()",
            "caught:\tfalse\tsetmetatable: scripts cannot set finalizers (__gc)"
        },
    };

    /// <summary>
    /// Being stopped must not be something a script can swallow: the rows that loop around pcall or
    /// coroutine.resume would go on for ever if the error could be caught each time. The finalizer
    /// row differs, as setmetatable refuses __gc and the loop never starts.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndlessScripts))]
    public void AScriptThatRunsPastItsBudgetIsStoppedAndTheHostGoesOn(string trigger, string script, string expected)
    {
        var (code, output) = Run(script, "--instruction-budget", Budget);

        Assert.True(code == 0, $"{trigger}: the process ended with {code}\n{output}");
        Assert.Contains(expected, output);
        // The finalizer row expects no budget text, so this log check is skipped for it. The
        // scripts are one line long, hence the position "Startup.lua:1".
        if (expected.Contains("budget")) Assert.Contains($"ERROR [Lua] Startup.lua: Startup.lua:1: the call ran past its budget of {Budget} Lua instructions and was stopped", output);
        // None of the scripts prints this text, so it comes from the host itself and shows that it
        // still works after the script ended.
        Assert.Contains("after: 2", output);
        Assert.Contains("host done", output);
    }

    /// <summary>
    /// The rows reach the limit in different ways. The single string asks for 1 &lt;&lt; 30 bytes,
    /// 16 times the limit, in one step; the doubling string would be 2^26 bytes, the whole limit,
    /// after 26 rounds; the pcall row adds about a million bytes a round and needs fewer than 70.
    /// </summary>
    public static TheoryData<string, string> HoardingScripts => new()
    {
        { "a table that grows without end", "local t = {} for i = 1, 1e9 do t[i] = string.rep('x', 1000) .. i end" },
        { "one huge string", "local s = string.rep('x', 1 << 30) print(#s)" },
        { "a string that doubles", "local s = 'x' while true do s = s .. s end" },
        { "growth caught by pcall, again and again", "local keep = {} while true do pcall(function() keep[#keep + 1] = string.rep('x', 1000000) .. #keep end) end" },
        { "growth inside a callback it invoked", "local keep = {} RegistFunction(function() while true do keep[#keep + 1] = string.rep('x', 100000) .. #keep end end):Invoke(nil)" },
    };

    /// <summary>
    /// As with the budget, a stop that pcall could catch would leave the "again and again" row
    /// running until the child's time limit.
    /// </summary>
    [Theory]
    [MemberData(nameof(HoardingScripts))]
    public void AScriptThatReachesTheMemoryLimitIsStoppedAndTheHostGoesOn(string trigger, string script)
    {
        var (code, output) = Run(script, "--memory-limit", Memory);

        Assert.True(code == 0, $"{trigger}: the process ended with {code}\n{output}");
        // The same sentence is looked for twice: in the error the host reports for the script and
        // in the engine log.
        var stopped = $"the call reached the memory limit of the Lua state ({Memory} bytes) and was stopped";
        Assert.Contains("script error: " + stopped, output);
        Assert.Contains("ERROR [Lua] Startup.lua: " + stopped, output);
        Assert.Contains("after: 2", output);
        Assert.Contains("host done", output);
    }

    /// <summary>
    /// The file name is fixed because the expected messages contain it. The options follow the
    /// folder and script name on the command line, and the 90 seconds bound a child that no budget
    /// or limit stops.
    /// </summary>
    private (int ExitCode, string Output) Run(string script, params string[] options)
    {
        File.WriteAllText(_folder.Combine("Startup.lua"), script);
        var host = Path.Combine(AppContext.BaseDirectory, "Scripting.TestHost.dll");
        var outcome = ChildProcess.RunDotnet(host, TimeSpan.FromSeconds(90), null, [_folder.Path, "Startup.lua", .. options]);
        return (outcome.ExitCode, outcome.Describe());
    }
}
