/*
 * Bakes room templates and checks the visibility data that comes out: masks between doorways, what
 * a view cell sees, and the status and error text of rooms that cannot be baked. Templates come
 * from SampleDungeon and go through RoomBaker, whose result carries data with a status even when
 * the bake fails. The last test compares fresh bakes with the files committed under samples, so a
 * change that alters the baker's output needs those files baked again.
 */
using System.Numerics;
using Delve.Engine.Json;
using Delve.Tools.RoomBake.Baking;
using Delve.Tools.RoomBake.Templates;
using Delve.Visibility.Baked;

namespace Visibility.Tests.Bake;

public sealed class RoomBakeTests
{
    [Fact]
    public void StaggeredBafflesCloseTheViewThroughTheCorridorWhileEachEndSeesItsDoorway()
    {
        var result = new RoomBaker().Bake(SampleDungeon.Corridor());
        Assert.True(result.Succeeded, string.Join("; ", result.Errors));
        var data = result.Data;
        Assert.Equal(RoomBakeStatus.Success, data.Status);
        // Zero in both directions means that no sub-cell of either doorway is seen through the
        // other.
        Assert.Equal(0UL, data.GetPortalToPortalMask(0, 1));
        Assert.Equal(0UL, data.GetPortalToPortalMask(1, 0));

        // West end (door 1 is the west doorway): sees it fully, not the east doorway, not the lamp beyond both baffles.
        Assert.True(data.TryGetViewCellIndex(new Vector3(-5, 1.5f, 0), out var west));
        // FullMask(4) has 16 bits set, one for each sub-cell of a 4 by 4 grid, so the near doorway
        // counts as wholly visible.
        Assert.Equal(PrecomputedVisibilityMask.FullMask(4), data.GetViewCellPortalMask(west, 1));
        Assert.Equal(0UL, data.GetViewCellPortalMask(west, 0));
        // Occludees are looked up by path, so the test does not depend on the order in which the
        // baker stores them.
        var lamp = data.Occludees.ToList().FindIndex(o => o.SourcePath == "Occludee_Lamp");
        Assert.False(data.ViewCells[west].IsOccludeeVisible(lamp));
        Assert.True(data.ViewCells[west].IsOccludeeVisible(data.Occludees.ToList().FindIndex(o => o.SourcePath == "Occludee_Urn")));
        Assert.Contains("Corridor: Success, 12 view cells, 2 doorways, 3 occludees", result.Summary);
    }

    [Fact]
    public void OpenRoomSeesOneDoorwayThroughTheOther()
    {
        var data = new RoomBaker().Bake(SampleDungeon.BoxRoom("Open", 8, 8, SampleDungeon.Sides.East | SampleDungeon.Sides.West)).Data;
        Assert.Equal(PrecomputedVisibilityMask.FullMask(4), data.GetPortalToPortalMask(0, 1));
        // A doorway paired with itself gets no bits, even in an open room.
        Assert.Equal(0UL, data.GetPortalToPortalMask(0, 0));
        Assert.Equal(16, data.ViewCellCount);
    }

    [Fact]
    public void RoomWithoutDoorwayFailsClearly()
    {
        var result = new RoomBaker().Bake(SampleDungeon.BoxRoom("Closet", 4, 4, SampleDungeon.Sides.None));
        Assert.False(result.Succeeded);
        // NoPortal tells a room without doorways apart from other failures, which report Failed.
        Assert.Equal(RoomBakeStatus.NoPortal, result.Data.Status);
        Assert.Contains("room 'Closet': has no doorway", result.Errors[0]);
    }

    [Fact]
    public void StackedFloorsGiveOverlappingCellsAndFail()
    {
        var template = SampleDungeon.BoxRoom("Balcony", 4, 4, SampleDungeon.Sides.East);
        // The upper floor covers the same 4 by 4 area and spans heights 0.9 to 1.1, too close
        // above the lower one for the cells of both to stay apart.
        template.boxes.Add(new TemplateBox { name = "Floor_Upper", kind = TemplateBox.Floor, center = [0, 1, 0], size = [4, 0.2f, 4] });
        var result = new RoomBaker().Bake(template);
        Assert.False(result.Succeeded);
        Assert.Equal(RoomBakeStatus.Failed, result.Data.Status);
        Assert.Contains("overlap", result.Errors[0]);
        Assert.False(result.Data.IsUsable);
    }

    [Fact]
    public void CommittedSampleDataIsByteForByteWhatABakeOfTheCommittedTemplatesWrites()
    {
        var folder = Path.Combine(RepositoryRoot(), "samples", "Content", "Dungeon");
        foreach (var template in SampleDungeon.All())
        {
            // Trim drops a closing line break from the template file. The visibility file below is
            // compared untrimmed, so there even a final line break counts.
            var committedTemplate = File.ReadAllText(Path.Combine(folder, template.name + ".room.json")).Trim();
            Assert.Equal(JsonRecords.ToJson(template, indented: true), committedTemplate);

            var fresh = new RoomBaker().Bake(template).DataFileText;
            // Equal inputs give equal bytes: a re-bake leaves the committed files unmodified.
            Assert.Equal(fresh, new RoomBaker().Bake(template).DataFileText);
            var committed = File.ReadAllText(Path.Combine(folder, template.name + ".visibility.json"));
            // A message of its own replaces the usual text difference, so that a failure names the
            // room and the command that renews its file.
            Assert.True(fresh == committed, $"{template.name}: the committed bake is stale; run ./tools/delve bake samples/Content/Dungeon");
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds Delve.slnx. Parent is null at
        // the file system root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Delve.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root (Delve.slnx) not found above " + AppContext.BaseDirectory);
    }
}
