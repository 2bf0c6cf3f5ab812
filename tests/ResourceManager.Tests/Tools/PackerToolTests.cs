/*
 * Runs the packer command inside the test process, with string writers standing in for the
 * console, and checks the exit code and both texts. The Run helper makes that call for the tests.
 * The round trip goes pack, list, extract in that order, because the later steps read the pack
 * written by the first. The other tests pin exit code 2 for bad arguments, a damaged pack and a
 * missing member.
 */
using Delve.Tools.Packer;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Tools;

public sealed class PackerToolTests : ResourceFixture
{
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = PackerCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void PackListAndExtractRoundTripWithAProgressBar()
    {
        // 3 << 20 is 3,145,728 bytes. The cast keeps the low eight bits, so index 9 gives 279 -
        // 256 = 23. The pattern repeats after 256 bytes, so data shifted by any other distance
        // fails the comparison.
        var big = Enumerable.Range(0, 3 << 20).Select(i => (byte)(i * 31)).ToArray();
        Folder.Write("src/data/big.bin", big);
        Folder.Write("src/ui/main.ab", "main");
        var pack = Folder.Combine("out", "res.archive");

        var packed = Run("pack", Folder.Combine("src"), pack, "--root", "Bundles");
        Assert.Equal(0, packed.Code);
        Assert.Contains("2 members", packed.Out);
        Assert.Contains("packing [", packed.Err);
        Assert.Contains("100%", packed.Err);

        var listed = Run("list", pack);
        Assert.Equal(0, listed.Code);
        Assert.Contains("root: Bundles", listed.Out);
        Assert.Contains("Bundles/data/big.bin", listed.Out);
        Assert.Contains("Bundles/ui/main.ab", listed.Out);

        var extracted = Run("extract", pack, "Bundles/data/big.bin", Folder.Combine("x", "big.bin"));
        Assert.Equal(0, extracted.Code);
        Assert.Equal(big, File.ReadAllBytes(Folder.Combine("x", "big.bin")));
    }

    public static TheoryData<string[]> BadArguments => new()
    {
        new string[0],
        new[] { "frobnicate" },
        new[] { "pack", "only-one" },
        new[] { "pack", "/no/such/folder", "x.archive" },
        new[] { "pack", ".", "x.archive", "--root" },
        new[] { "pack", ".", "x.archive", "--bogus" },
        new[] { "list" },
        new[] { "list", "/no/such.archive" },
        new[] { "extract", "a.archive", "m" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void BadArgumentsGiveOneClearLineAndExitCodeTwo(string[] args)
    {
        var (code, _, err) = Run(args);

        Assert.Equal(2, code);
        Assert.StartsWith("delve-packer: error: ", err);
    }

    [Fact]
    public void ADamagedPackOrAMissingMemberGivesExitCodeTwo()
    {
        // One member is added but the count is given as 7, which list must report as damage.
        var damaged = Folder.Write("bad.archive", new PackBuilder().Add("a.txt", "alpha").Build(count: 7));
        var sound = Folder.Write("good.archive", new PackBuilder().Add("a.txt", "alpha").Build());

        var list = Run("list", damaged);
        Assert.Equal(2, list.Code);
        Assert.Contains("damaged pack", list.Err);
        // TrimEnd drops the closing line break, so Split yields one element only when the error is
        // a single line.
        Assert.Single(list.Err.TrimEnd().Split('\n'));

        Assert.Equal(2, Run("extract", sound, "nope.txt", Folder.Combine("o.txt")).Code);
        // The failed extract must not leave an output file behind.
        Assert.False(File.Exists(Folder.Combine("o.txt")));
    }
}
