/*
 * Runs the build-side tools as child processes through the wrapper script and judges them by exit
 * code, by what they print and by the files they leave behind. Tests of the tree's own tools go
 * through ToolProcess.Run, or RunMerged where the order of the two output streams matters. The
 * rebuild test copies the wrapper over a small tree of its own and calls RunWrapper, so it can
 * edit sources freely. The test runner makes a new instance of the class for each case, so every
 * case writes into its own temporary folder, removed through Dispose. PublishVersion, Project and
 * Words make the inputs, and Entries takes the listings compared before and after a run.
 */
using System.Globalization;
using Delve.Testing;
using ResourceManager;

namespace Desktop.Tests.Tools;

/// <summary>The build-side tools as the README gives them: through <c>./tools/delve</c>, by name.</summary>
public sealed class ToolCommandLineTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each name becomes a test case of its own; a tool that is not listed here gets no help check.
    /// </summary>
    public static TheoryData<string> ToolNames => ["content", "pack", "patchset", "bake", "serve", "keygen", "publish"];

    [Theory]
    [MemberData(nameof(ToolNames))]
    public void HelpShowsTheToolsUsageUnderTheWrappersNameAndExitsZero(string tool)
    {
        foreach (var flag in new[] { "--help", "-h" })
        {
            var (code, output, error) = ToolProcess.Run(tool, flag);

            Assert.True(code == 0, $"tools/delve {tool} {flag} exited {code}: {error}");
            // The space after the name makes the match a whole word: usage text for "packer" would
            // not pass for "pack".
            Assert.StartsWith($"usage: tools/delve {tool} ", output);
        }
        // The general help must list the tool too. The line break and indent before the name and
        // the space after it tie the match to a list entry, not to a mention elsewhere in the
        // text.
        var (listCode, list, _) = ToolProcess.Run("--help");
        Assert.Equal(0, listCode);
        Assert.Contains($"\n  {tool} ", list);
    }

    [Fact]
    public void BakeTakesTheFolderAsTheReadmeGivesIt()
    {
        var rooms = _dir.Combine("rooms");
        // Fills the folder with room templates; the bake below has nothing to work on without this
        // step.
        Assert.Equal(0, ToolProcess.Run("bake", "templates", rooms).ExitCode);

        var (code, output, error) = ToolProcess.Run("bake", rooms);

        Assert.True(code == 0, $"tools/delve bake DIR exited {code}: {error}");
        var templates = Directory.GetFiles(rooms, "*.room.json");
        // Without this check an empty folder would pass the next one, as 0 equals 0.
        Assert.NotEmpty(templates);
        Assert.Equal(templates.Length, Directory.GetFiles(rooms, "*.visibility.json").Length);
        Assert.Contains($"baked {templates.Length} of {templates.Length} rooms into {rooms}", output);

        // A second bake of the same templates writes the same bytes.
        var first = Directory.GetFiles(rooms, "*.visibility.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList();
        Assert.Equal(0, ToolProcess.Run("bake", rooms).ExitCode);
        // The listing has no promised order, so both lists are sorted by name to set each file
        // against its own earlier bytes.
        Assert.Equal(first, Directory.GetFiles(rooms, "*.visibility.json").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList());
    }

    [Fact]
    public void AToolWhoseSourcesChangedSinceItsBuildIsBuiltAgainBeforeItRuns()
    {
        // A copy of the wrapper over a tree of its own: one small tool standing on one library.
        var wrapper = _dir.Write("tools/delve", File.ReadAllBytes(ToolProcess.Wrapper));
        _dir.Write("src/Words/Words.csproj", Project("Library", "Words", ""));
        var words = _dir.Write("src/Words/Words.cs", Words("first"));
        // The reference is relative to the packer's own folder, two levels below the root. It
        // makes the library part of what the tool is built from, so a change there has to count as
        // a change to the tool.
        _dir.Write("tools/Delve.Tools.Packer/Delve.Tools.Packer.csproj",
            Project("Exe", "delve-packer", """<ItemGroup><ProjectReference Include="..\..\src\Words\Words.csproj" /></ItemGroup>"""));
        _dir.Write("tools/Delve.Tools.Packer/Program.cs", "System.Console.WriteLine(Words.Text);\n");

        // Nothing is built in the copied tree yet, so this run has to build the tool before it can
        // print anything.
        var first = ToolProcess.RunWrapper(wrapper, _dir.Path, "pack");
        Assert.True(first.ExitCode == 0, "first run: " + first.Error);
        Assert.Equal("first", first.Output.Trim());

        // Changed after the build. The build is dated back, so equal time stamps cannot hide the change; a source
        // dated forward instead would stay newer than the next build when that build is quick.
        File.WriteAllText(words, Words("second"));
        // This path follows from the arguments given to Project above: the assembly name and the
        // target framework are both in it. Change either one and the path must change too.
        var dll = _dir.Combine("tools/Delve.Tools.Packer/bin/Release/net10.0/delve-packer.dll");
        File.SetLastWriteTimeUtc(dll, File.GetLastWriteTimeUtc(words).AddSeconds(-2));

        var second = ToolProcess.RunWrapper(wrapper, _dir.Path, "pack");
        Assert.True(second.ExitCode == 0, "second run: " + second.Error);
        Assert.Equal("second", second.Output.Trim());
        // The notice is looked for in the error stream, while the output must be exactly the
        // tool's own text once trimmed.
        Assert.Contains("building it again", second.Error);

        // With no change since the last build, the wrapper must run the tool directly. This also
        // shows that the rebuild left the tool newer than its sources; otherwise each run would
        // build again.
        var third = ToolProcess.RunWrapper(wrapper, _dir.Path, "pack");
        Assert.Equal("second", third.Output.Trim());
        Assert.DoesNotContain("building", third.Error);
    }

    [Theory]
    [InlineData("private")]
    [InlineData("public")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void KeygenLeavesAnExistingKeyPairAloneUnlessForced(string existingHalf)
    {
        var (priv, pub) = (_dir.Combine("keys", "private.pem"), _dir.Combine("keys", "public.pem"));
        Assert.Equal(0, ToolProcess.Run("keygen", "--private", priv, "--public", pub).ExitCode);
        var (oldPrivate, oldPublic) = (File.ReadAllBytes(priv), File.ReadAllBytes(pub));
        // Deletes the half that is not named by the parameter, so one run has only the private key
        // in place and the other only the public one.
        File.Delete(existingHalf == "private" ? pub : priv);

        var (code, _, error) = ToolProcess.Run("keygen", "--private", priv, "--public", pub);

        Assert.Equal(1, code);
        // The refusal must be a single line of error text, which names the file in the way and the
        // option that overrides it.
        var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(existingHalf == "private" ? priv : pub, line);
        Assert.Contains("--force", line);
        // Nothing written: the existing half is as it was and the missing one stays missing.
        Assert.Equal(existingHalf == "private" ? oldPrivate : oldPublic, File.ReadAllBytes(existingHalf == "private" ? priv : pub));
        Assert.False(File.Exists(existingHalf == "private" ? pub : priv));

        Assert.Equal(0, ToolProcess.Run("keygen", "--private", priv, "--public", pub, "--force").ExitCode);
        // Both halves must change. Keeping the surviving half and making only the missing one
        // would leave two files that do not belong together.
        Assert.NotEqual(oldPrivate, File.ReadAllBytes(priv));
        Assert.NotEqual(oldPublic, File.ReadAllBytes(pub));
        // Only the owner may read or write the private key; any group or other permission bit
        // fails this equality.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(priv));
    }

    [Fact]
    public void PatchsetForAVersionTheArchiveLacksSaysSoAndCreatesNothing()
    {
        var archive = _dir.Combine("archive");
        PublishVersion(archive, 1, ("a.bin", 1, new byte[] { 1, 2, 3 }));
        // Snapshot of names, taken after publishing, so whatever file or folder the failed run
        // adds shows up as a difference.
        var before = Entries(archive);

        var (code, _, error) = ToolProcess.Run("patchset", archive, "--to", "5");

        Assert.Equal(2, code);
        // Only the first error line is checked; more text may follow it.
        Assert.Contains("no version 5 in " + archive, error.Split('\n')[0]);
        Assert.Equal(before, Entries(archive));
    }

    [Fact]
    public void PatchsetEndsItsProgressLineBeforeTheReportThatFollows()
    {
        var archive = _dir.Combine("archive");
        // The cast keeps the low eight bits, so the pattern wraps: index 36 gives 252 and index 37
        // gives 259 - 256 = 3.
        var old = Enumerable.Range(0, 4096).Select(i => (byte)(i * 7)).ToArray();
        var changed = old.ToArray();
        // Flips every bit of one byte, 188 to 67 at index 100, so the two versions differ in
        // exactly one place.
        changed[100] ^= 0xff;
        PublishVersion(archive, 1, ("a.bin", 1, old));
        PublishVersion(archive, 2, ("a.bin", 2, changed));

        var (code, output) = ToolProcess.RunMerged("patchset", archive, "--to", "2", "--min-size", "0");

        Assert.True(code == 0, output);
        var lines = output.Split('\n');
        // Splitting at line feeds only keeps progress text that was redrawn with carriage returns
        // in one piece, so the finished count must be the last thing on it.
        var progress = Assert.Single(lines, l => l.Contains("diffing", StringComparison.Ordinal));
        Assert.EndsWith("diffing 1/1", progress);
        // StartsWith is the point here: if the progress line were left open, the report would hang
        // on behind "diffing 1/1" and no line would begin with it.
        Assert.Contains(lines, l => l.StartsWith("[ResMgr][Log] 耗时 ", StringComparison.Ordinal));
    }

    /// <summary>One version in the content server's layout: its files and its version list.</summary>
    private static void PublishVersion(string archive, int version, params (string f, int i, byte[] bytes)[] files)
    {
        var list = new VersionFile { groups = [new VersionFile.Group { groupName = "main" }] };
        foreach (var (f, i, bytes) in files)
        {
            // The invariant culture keeps the folder name plain digits. A file name may hold
            // subfolders, as the parent folder of each path is created first.
            var path = Path.Combine(archive, version.ToString(CultureInfo.InvariantCulture), "files", f);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            list.groups[0].items.Add(new VersionFile.Item { f = f, h = "-", s = bytes.Length, i = i });
        }
        // The list goes beside the files it names. The folder is made in the loop above, so with
        // no files given this method does not create it.
        SerializeHelper.SaveFile(Path.Combine(archive, version.ToString(CultureInfo.InvariantCulture), "files", BuildConst.VersionFile), list);
    }

    /// <summary>
    /// Lists folders as well as files, at every depth, sorted because the file system promises no
    /// order.
    /// </summary>
    private static string[] Entries(string folder) =>
        [.. Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Implicit usings are off, so sources built with this project must write names in full, as in
    /// System.Console. The items text goes in as it stands and may be empty.
    /// </summary>
    private static string Project(string kind, string assembly, string items) => $"""
        <Project Sdk="Microsoft.NET.Sdk">
          <PropertyGroup>
            <OutputType>{kind}</OutputType>
            <TargetFramework>net10.0</TargetFramework>
            <AssemblyName>{assembly}</AssemblyName>
            <ImplicitUsings>disable</ImplicitUsings>
          </PropertyGroup>
          {items}
        </Project>
        """;

    /// <summary>
    /// The text is a constant, which the compiler copies into the code that uses it. The tool
    /// itself must therefore be compiled again to print a new text; replacing the library alone
    /// would still show the old one.
    /// </summary>
    private static string Words(string text) => $"public static class Words {{ public const string Text = \"{text}\"; }}\n";
}
