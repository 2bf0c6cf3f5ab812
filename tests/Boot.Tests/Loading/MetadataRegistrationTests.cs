/*
 * Tests supplementary metadata registration at two levels: direct calls to the registry, and the
 * update and game stages reading files from the streaming AOTMetadata folder and logging the
 * outcome. Registrations live in process-wide state, so a result depends on what ran before it.
 * The fixture resets that state before and after each case, and inside a test the order of the two
 * stages is part of what is checked.
 */
using Boot.Tests.Infrastructure;
using Delve.Engine.Diagnostics;
using Game.Aot.HotUpdateRuntime;

namespace Boot.Tests.Loading;

public sealed class MetadataRegistrationTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new test class instance for each case, so this initializer resets the
    /// registry first and a first registration can answer Ok.
    /// </summary>
    private readonly BootFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the image from the file behind an assembly already loaded in this process; First
    /// throws if no loaded assembly has that simple name.
    /// </summary>
    private static byte[] ImageOf(string module) => File.ReadAllBytes(AppDomain.CurrentDomain.GetAssemblies().First(a => a.GetName().Name == module).Location);

    [Fact]
    public void RegistrationAnswersSuccessThenAlreadyRegistered()
    {
        var image = ImageOf("Framework");
        Assert.Equal(MetadataRegistrationResult.Ok, MetadataRegistry.RegisterSupplementaryMetadata(image, 1));
        // Same bytes, second call. The cast pins the numeric value 5, so renumbering the enum
        // breaks this test even if its names stay.
        Assert.Equal(5, (int)MetadataRegistry.RegisterSupplementaryMetadata(image, 1));
    }

    [Theory]
    [InlineData("garbage", 1, MetadataRegistrationResult.UnknownImageFormat)]
    [InlineData("", 1, MetadataRegistrationResult.BadImage)]
    [InlineData("framework", 7, MetadataRegistrationResult.InvalidMode)]
    [InlineData("unknown-module", 1, MetadataRegistrationResult.PrecompiledModuleNotFound)]
    public void BadInputAnswersAnErrorCode(string input, int mode, MetadataRegistrationResult expected)
    {
        // Each input isolates one cause: "framework" is a valid image, so only mode 7 can be
        // refused, while the default arm is a well-formed module whose name matches nothing
        // precompiled.
        var bytes = input switch
        {
            "garbage" => "not a module"u8.ToArray(),
            "" => [],
            "framework" => ImageOf("Framework"),
            _ => TestModules.Plain("No.Such.Precompiled.Module"),
        };
        Assert.Equal(expected, MetadataRegistry.RegisterSupplementaryMetadata(bytes, mode));
    }

    [Fact]
    public void UpdateStageLogsEachResultKindAndGoesOn()
    {
        _f.WriteMetadata("Framework", ImageOf("Framework"));
        _f.WriteMetadata("Bogus", "junk"u8.ToArray());
        var entry = BootFixture.NewUpdateEntry();
        // One name per outcome: a good image, junk bytes, no file, and a repeat of the first. The
        // repeat counts too, hence count=4 below.
        BootFixture.Set(entry, "_aotMetaAssemblyNames", new List<string> { "Framework", "Bogus", "Missing", "Framework" });

        Assert.True(_f.UpdateStageReady());
        var log = _f.World.Log;
        Assert.True(_f.Logged("[HotfixUpdateEntry] LoadAOTMetadata start, count=4"));
        Assert.True(_f.Logged("[HotfixUpdateEntry] AOT metadata loaded: Framework, size="));
        Assert.True(log.Contains("[HotfixUpdateEntry] AOT metadata load returned error: Bogus, result=UnknownImageFormat", LogLevel.Error));
        Assert.True(log.Contains("[HotfixUpdateEntry] AOT metadata file not found or empty: Missing, path=", LogLevel.Error));
        Assert.True(_f.Logged("[HotfixUpdateEntry] AOT metadata already loaded (scene reload): Framework, skip."));
        Assert.True(_f.Logged("[HotfixUpdateEntry] LoadAOTMetadata complete."));
        // The game stage writes its loaded line for every result.
        var main = BootFixture.NewMainEntry();
        BootFixture.Set(main, "_aotMetaAssemblyNames", new List<string> { "Framework" });
        Assert.True(_f.RunUntil(() => _f.Logged("[HotFixMainEntry] AOT metadata loaded: Framework, size=")));
        Assert.True(_f.Logged("result=AlreadyRegistered"));
    }

    [Fact]
    public void MetadataRegisteredByTheUpdateStageIsNotReadAgainByTheGameStage()
    {
        _f.WriteMetadata("Framework", ImageOf("Framework"));
        var update = BootFixture.NewUpdateEntry();
        BootFixture.Set(update, "_aotMetaAssemblyNames", new List<string> { "Framework" });
        Assert.True(_f.UpdateStageReady());
        var size = ImageOf("Framework").Length;
        Assert.True(_f.Logged($"[HotfixUpdateEntry] AOT metadata loaded: Framework, size={size}, result=Ok"));

        // Gone from disk: only a second read could notice.
        File.Delete(Path.Combine(_f.Streaming, "AOTMetadata", "Framework.dll.bytes"));
        var main = BootFixture.NewMainEntry();
        BootFixture.Set(main, "_aotMetaAssemblyNames", new List<string> { "Framework" });
        Assert.True(_f.RunUntil(() => _f.Logged("[HotFixMainEntry] LoadAOTMetadata complete.")));
        // The file is deleted by now, so the size logged here has to come from what the process
        // kept after the update stage's read.
        Assert.True(_f.Logged($"[HotFixMainEntry] AOT metadata loaded: Framework, size={size}, result=AlreadyRegistered"));
        Assert.False(_f.Logged("AOT metadata file not found"));
    }
}
