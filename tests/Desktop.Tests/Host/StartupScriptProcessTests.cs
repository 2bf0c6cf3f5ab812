/*
 * Runs the built game as a child process once per script case and judges it by its exit code and
 * its log. Each case works on its own copy of the packaged content, in which Lua/Startup.lua is
 * overwritten unless the case keeps the packaged one. Copy, data and log share one temp folder per
 * test instance, and ./build.sh must have filled artifacts/StreamingAssets beforehand.
 */
using Delve.Testing;

namespace Desktop.Tests.Host;

/// <summary>
/// The built game, headless, with a packaged Lua/Startup.lua that fails in host calls, hands back a table that fails
/// when read, or never ends: the game catches what the script did and plays on to its last frame. The packaged
/// script itself registers its listener and hears the loaded event.
/// </summary>
public sealed class StartupScriptProcessTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each row holds a description for failure messages, the script text (null keeps the packaged
    /// one) and text the log must contain. In the host-call row, i % 32 keeps the layer between 0
    /// and 31, and "loop done" is printed only if no earlier call ended the script.
    /// </summary>
    public static TheoryData<string, string?, string> Scripts => new()
    {
        {
            "the packaged script, whose listener hears the loaded event",
            null,
            "[Lua] Startup.lua: EVENT_SCRIPT_LOADED from Startup.lua"
        },
        {
            "a failed host call caught by pcall, then many host calls",
            "print(pcall(GLayerMask.NameToLayer, nil)) for i = 1, 3000000 do GLayerMask.LayerToName(i % 32) end print('loop done')",
            "[Lua] loop done"
        },
        {
            "a result table whose metatable fails when the game reads it",
            "return setmetatable({}, { __index = function() error('no listeners here') end })",
            "[Game.Runtime] Startup.lua registered 0 listener(s) on the event hub"
        },
        {
            "a script that never ends",
            "while true do end",
            "ERROR [Lua] Startup.lua: Startup.lua:1: the call ran past its budget of 500000000 Lua instructions and was stopped"
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void TheGamePlaysOnAfterTheStartupScript(string what, string? script, string expected)
    {
        var streaming = _dir.Combine("streaming");
        CopyFolder(Path.Combine(RepoTree.Root, "artifacts", "StreamingAssets"), streaming);
        Assert.True(File.Exists(Path.Combine(streaming, "Lua", "Startup.lua")), "run ./build.sh first: no packaged Lua/Startup.lua");
        if (script is not null) File.WriteAllText(Path.Combine(streaming, "Lua", "Startup.lua"), script);
        var log = _dir.Combine("run.log");

        var (code, _, error) = HostProcess.Run("--headless", "--frames", "120", "--streaming-assets", streaming, "--data", _dir.Combine("d"), "--log", log);

        // A game that dies early may leave no log; empty text then lets the exit code check report
        // the failure instead of a missing file.
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        Assert.True(code == 0, $"{what}: the game ended with {code}\n{error}\n{text}");
        // Shows that the game got as far as the script, so a clean exit cannot come from skipping
        // it.
        Assert.Contains("[Game.Runtime] running Startup.lua", text);
        Assert.Contains(expected, text);
    }

    /// <summary>
    /// Folders are made from the files' paths, so empty ones are not copied. The target must not
    /// hold the files yet, because File.Copy without overwrite throws.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
