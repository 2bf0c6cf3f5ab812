/*
 * Checks the components that level design attaches to scene objects: door markers, cave info, the
 * bake tag and the holder of a navigation mesh bake record. The tests cover starting values,
 * copying along with the owning object, the limit of one record holder per object, inspector
 * headings, and the record's JSON form. Sample bake data comes from NavMeshInfoSamples, which the
 * text tests use too.
 */
using Delve.Engine.Json;
using Delve.Engine.Objects;
using Delve.Gameplay.LevelDesign;
using Delve.Testing;
using NavMeshSuite;

namespace Gameplay.Tests.LevelDesign;

public sealed class MarkerTests : IDisposable
{
    /// <summary>
    /// The tests never read it, but it stays open while they create scene objects and is closed
    /// after each one.
    /// </summary>
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void DoorInitSetsKeySocketAndDoorways()
    {
        var door = new SceneObject("Door").AddComponent<DoorPointMarker>();
        var a = new SceneObject("A");
        var b = new SceneObject("B");

        door.Init("room1-room2", "socket_east", a, b);

        Assert.Equal("room1-room2", door.connectionKey);
        Assert.Equal("socket_east", door.socketName);
        Assert.Same(a, door.doorwayA);
        Assert.Same(b, door.doorwayB);
    }

    [Fact]
    public void MarkersStartEmptyAndCopyWithTheirObject()
    {
        var template = SceneObject.CreateDetached("Template");
        var door = template.AddComponent<DoorPointMarker>();
        Assert.Null(door.connectionKey);
        Assert.Null(door.doorwayA);
        // Both doorways may be null; only the key and the socket are filled in here.
        door.Init("k", "s", null, null);
        template.AddComponent<CaveInfo>();
        template.AddComponent<NavMeshBakeTag>().mode = NavMeshBakeTag.BakeMode.Skip;
        template.AddComponent<NavMeshExternalInfoRecorder>().info = NavMeshInfoSampleRecord();

        var copy = SceneObject.Instantiate(template, null);

        Assert.Equal("k", copy.GetComponent<DoorPointMarker>()!.connectionKey);
        Assert.NotNull(copy.GetComponent<CaveInfo>());
        Assert.Equal(NavMeshBakeTag.BakeMode.Skip, copy.GetComponent<NavMeshBakeTag>()!.mode);
        // 12.5 is the sample's boundsCenterX, so the copy does reach the record. The check does
        // not tell whether the two holders share one instance.
        Assert.Equal(12.5f, copy.GetComponent<NavMeshExternalInfoRecorder>()!.info!.boundsCenterX);
    }

    [Fact]
    public void AnObjectHoldsOneBakeRecordHolderAtMost()
    {
        var holder = new SceneObject("NavMesh");
        var first = holder.AddComponent<NavMeshExternalInfoRecorder>();

        var ex = Assert.Throws<InvalidOperationException>(() => holder.AddComponent<NavMeshExternalInfoRecorder>());

        Assert.Contains("may hold only one", ex.Message);
        // The refused call must leave nothing behind: the object still has exactly one holder, and
        // it is the first.
        Assert.Same(first, Assert.Single(holder.GetComponents<NavMeshExternalInfoRecorder>()));
        holder.AddComponent<DoorPointMarker>();
        holder.AddComponent<DoorPointMarker>(); // markers have no such limit
    }

    [Fact]
    public void AReplacedBakeRecordHolderMayBeAddedAgain()
    {
        var holder = new SceneObject("NavMesh");
        // Removal takes effect at once, with no frame run, so the limit no longer counts the old
        // holder on the next line.
        EngineObject.DestroyImmediate(holder.AddComponent<NavMeshExternalInfoRecorder>());
        Assert.NotNull(holder.AddComponent<NavMeshExternalInfoRecorder>());
    }

    [Fact]
    public void DoorFieldsCarryTheirInspectorHeadings()
    {
        // Gives null for a field without a heading. The lookup finds public fields by name, so
        // renaming one breaks this test.
        string? Heading(string field) =>
            (typeof(DoorPointMarker).GetField(field)!.GetCustomAttributes(typeof(InspectorHeadingAttribute), false).SingleOrDefault() as InspectorHeadingAttribute)?.Text;

        // A heading sits only on the first field of its group: connectionKey opens Source Info and
        // doorwayA opens Debug.
        Assert.Equal(["Source Info", null, "Debug", null], new[] { "connectionKey", "socketName", "doorwayA", "doorwayB" }.Select(Heading));
    }

    [Fact]
    public void BakeTagDefaultsToIncludeAndModesKeepTheirNumbers()
    {
        Assert.Equal(NavMeshBakeTag.BakeMode.Include, new SceneObject().AddComponent<NavMeshBakeTag>().mode);
        // Zero is what an enum field holds when nothing sets it, so Include has to keep that
        // number.
        Assert.Equal(0, (int)NavMeshBakeTag.BakeMode.Include);
        Assert.Equal(1, (int)NavMeshBakeTag.BakeMode.Skip);
    }

    [Fact]
    public void BakeRecordKeepsItsFieldsInStoredOrder()
    {
        var json = JsonRecords.ToJson(NavMeshInfoSampleRecord(), indented: false);
        // Compared as text because the order of the fields is what is being tested. Whole floats
        // appear without a decimal part, 120 and not 120.0.
        Assert.StartsWith("{\"version\":\"1.2\",\"boundsSizeX\":120,\"boundsSizeY\":30,", json);
        var back = JsonRecords.FromJson<NavMeshExternalInfo>(json)!;
        // The records are compared through their Lua text, which leaves out boundsSizeY and
        // boundsCenterY.
        Assert.Equal(NavMeshInfoSampleRecord().GetRawInfo(), back.GetRawInfo());
    }

    private static NavMeshExternalInfo NavMeshInfoSampleRecord() => NavMesh.NavMeshInfoSamples.Sample();
}
