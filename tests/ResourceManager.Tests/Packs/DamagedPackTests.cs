/*
 * Gives FileSystemByArchive packs made by PackBuilder and checks what remains mounted when
 * something is wrong. A damaged pack makes AddArchive raise and must leave no member behind, while
 * a member path that leaves its folder is only skipped and logged. A pack that shrinks after
 * mounting is noticed later, when LoadFile opens a member.
 */
using Delve.Engine.Diagnostics;
using ResourceManager;
using ResourceManager.Tests.Infrastructure;

namespace ResourceManager.Tests.Packs;

public sealed class DamagedPackTests : ResourceFixture
{
    /// <summary>
    /// Returns a new builder on each call, so an override made for one row cannot carry over to
    /// another. The members hold 5 + 4 = 9 bytes of data.
    /// </summary>
    private static PackBuilder Sound() => new PackBuilder().Add("a.txt", "alpha").Add("b.txt", "beta");

    public static TheoryData<string, byte[]> Damaged
    {
        get
        {
            var sound = Sound().Build();
            // Most rows change one field of a sound pack. For the sizes, the true sum is 9:
            // declaring 2 for the first member gives 6, and 500 gives 504. uint.MaxValue read as a
            // signed 32-bit number is -1.
            var data = new TheoryData<string, byte[]>
            {
                { "too short for a trailer", [1, 2, 3] },
                { "truncated trailer", sound[..^3] },
                { "index length negative", Sound().Build(indexLength: -5) },
                { "index length past the start", Sound().Build(indexLength: int.MaxValue) },
                { "index length zero", Sound().Build(indexLength: 0) },
                { "member count negative", Sound().Build(count: -1) },
                { "member count huge", Sound().Build(count: 1_000_000) },
                { "member count one short", Sound().Build(count: 1) },
                { "member count one over", Sound().Build(count: 3) },
                { "sizes add up short", new PackBuilder().Add("a.txt", "alpha", declaredSize: 2).Add("b.txt", "beta").Build() },
                { "sizes add up past the index", new PackBuilder().Add("a.txt", "alpha", declaredSize: 500).Add("b.txt", "beta").Build() },
                { "size wraps negative", new PackBuilder().Add("a.txt", "alpha", declaredSize: uint.MaxValue).Build() },
                { "trailing bytes in the index", Sound().Build(indexTail: [9, 9]) },
                { "bad seven-bit integer", Sound().Build(indexTail: [0x80, 0x80, 0x80, 0x80, 0x80]) },
            };
            var longName = Sound().Build();
            // The first name's byte count claims more than the index holds.
            longName[9 + 1] = 0x7F;
            data.Add("name runs past the index", longName);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ADamagedPackFailsClearlyAndMountsNothing(string why, byte[] bytes)
    {
        var good = Folder.Write("good.archive", new PackBuilder().Add("keep.txt", "k").Build());
        var bad = Folder.Write("bad.archive", bytes);
        var fs = new FileSystemByArchive();
        // A sound pack is mounted first, so the count of 1 at the end shows both that the bad pack
        // added nothing and that the earlier mount survived.
        fs.AddArchive(good, 0, File.OpenRead(good));

        var error = Record.Exception(() => fs.AddArchive(bad, 0, File.OpenRead(bad)));

        // .NET's BinaryReader raises FormatException for a malformed seven-bit integer, so that
        // type is accepted too; only InvalidDataException must carry the pack message.
        Assert.True(error is InvalidDataException or FormatException, why + ": " + error);
        if (error is InvalidDataException) Assert.Contains("damaged pack", error.Message);
        Assert.Equal(1, fs.Count);
        // In several rows a.txt itself reads well before the fault is met, so this catches a pack
        // that was mounted halfway.
        Assert.False(fs.TryGetFile("a.txt", out _, out _));
    }

    [Fact]
    public void AMemberPathThatLeavesItsFolderIsRefusedAndLogged()
    {
        // The three refused forms are a direct step up, a rooted path, and one that enters a
        // folder and then climbs two levels.
        var pack = Folder.Write("evil.archive", new PackBuilder()
            .Add("../outside.txt", "x").Add("/etc/passwd", "y").Add("a/../../up.txt", "z").Add("fine.txt", "ok").Build());
        var fs = new FileSystemByArchive();

        fs.AddArchive(pack, 0, File.OpenRead(pack));

        Assert.Equal(1, fs.Count);
        Assert.True(fs.TryGetFile("fine.txt", out _, out var offset));
        // The refused members hold one byte each and still take up space, so the data of fine.txt
        // starts at 3. Skipping a member must not skip its size.
        Assert.Equal(3UL, offset);
        Assert.Equal(3, CountLines("refused path outside its folder", LogLevel.Error));
    }

    [Fact]
    public void AMemberWhosePackShrankIsNotOpenedPastItsEnd()
    {
        var path = Folder.Write("p.archive", new PackBuilder().Add("a.txt", "alpha").Build());
        var fs = new FileSystemByArchive();
        fs.AddArchive(path, 0, File.OpenRead(path));
        // The mounted index still lists a.txt with 5 bytes, but the file now has only 2. Opening
        // it must give null and log one error instead of reading past the end.
        File.WriteAllBytes(path, [1, 2]);

        Assert.Null(fs.LoadFile("a.txt"));
        Assert.Equal(1, CountLines("[ResMgr][Error] 打开archive失败 file=a.txt archive=" + path));
    }
}
