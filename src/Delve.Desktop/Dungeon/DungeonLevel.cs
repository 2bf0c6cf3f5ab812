using System.Numerics;
using Delve.Engine.Assets;
using Delve.Engine.Diagnostics;
using Delve.Engine.Json;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Visibility.Baked;
using Delve.Visibility.Culling;
using Delve.Visibility.Rooms;

namespace Delve.Desktop.Dungeon;

/// <summary>
/// The sample level: a fixed layout of five baked room templates, bound to the room culler the way a level
/// generator binds what it placed, with a free camera and an overlay.
/// </summary>
public sealed class DungeonLevel
{
    /// <summary>Where the templates and their baked data are copied beside the executable.</summary>
    public static string DefaultContentFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Dungeon");

    /// <summary>Placement of a room template.</summary>
    public sealed record Placement(string Template, Vector3 Position);

    /// <summary>A doorway-to-doorway connection between two placements (by index and doorway name).</summary>
    public sealed record Connection(int RoomA, string DoorA, int RoomB, string DoorB);

    /// <summary>The fixed layout: hall, corridor east to the pillar room, shrine south of it, crypt north of the hall.</summary>
    public static readonly Placement[] Layout =
    [
        new("Hall", new Vector3(0, 0, 0)),
        new("Corridor", new Vector3(12, 0, 0)),
        new("Pillars", new Vector3(24, 0, 0)),
        new("Shrine", new Vector3(24, 0, -12)),
        new("Crypt", new Vector3(0, 0, 10)),
    ];

    public static readonly Connection[] Connections =
    [
        new(0, "Door_E", 1, "Door_W"),
        new(1, "Door_E", 2, "Door_W"),
        new(2, "Door_S", 3, "Door_N"),
        new(0, "Door_N", 4, "Door_S"),
    ];

    private DungeonLevel(PrecomputedVisibilityRuntimeCuller culler, Camera camera, PrecomputedVisibilityRuntimeRoom[] rooms)
    {
        Culler = culler;
        Camera = camera;
        Rooms = rooms;
    }

    public PrecomputedVisibilityRuntimeCuller Culler { get; }

    public Camera Camera { get; }

    public IReadOnlyList<PrecomputedVisibilityRuntimeRoom> Rooms { get; }

    /// <summary>Builds the level into the scene being built.</summary>
    /// <exception cref="FileNotFoundException">A template or its baked data is missing.</exception>
    public static DungeonLevel Build(string? contentFolder = null)
    {
        var folder = contentFolder ?? DefaultContentFolder;
        var templates = new Dictionary<string, (DungeonRoomTemplate Template, PrecomputedVisibilityRoomData Data)>(StringComparer.Ordinal);
        foreach (var name in Layout.Select(p => p.Template).Distinct())
        {
            templates[name] = (ReadTemplate(folder, name), ReadData(folder, name));
        }

        SceneLighting.FogDistance = 45f;
        var box = Mesh.CreateBox(Vector3.One, "DungeonBox");
        // Flagstones: an 8 × 8 checker stretched over each floor box, tinted by the floor's colour.
        var flagstones = Texture.CreateChecker("Flagstones", 64, 8, new Color32(255, 255, 255), new Color32(200, 196, 186));
        var rooms = new PrecomputedVisibilityRuntimeRoom[Layout.Length];
        for (var i = 0; i < Layout.Length; i++)
        {
            var (template, data) = templates[Layout[i].Template];
            rooms[i] = BuildRoom(template, data, Layout[i].Position, box, flagstones);
        }

        var layout = new SceneObject("DungeonLayout").AddComponent<PrecomputedVisibilityDungeonLayout>();
        Bind(layout, rooms, Layout.Select(p => templates[p.Template].Template).ToArray());

        var viewer = new SceneObject("Viewer") { Tag = Camera.MainCameraTag };
        var camera = viewer.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        var fly = viewer.AddComponent<FreeCamera>();
        fly.Place(new Vector3(3, 1.7f, 1.5f), yawDegrees: 90f, pitchDegrees: 0f);

        // The culler reads the layout when it is created, so it is set up on an inactive object first.
        var cullerObject = new SceneObject("RoomCuller");
        cullerObject.SetActive(false);
        var culler = cullerObject.AddComponent<PrecomputedVisibilityRuntimeCuller>();
        culler.SetDungeonLayout(layout);
        culler.Configure(camera, null, OccludeeDisplayMode.Cull, false);
        cullerObject.SetActive(true);

        var overlay = new SceneObject("DungeonOverlay").AddComponent<DungeonOverlay>();
        overlay.Culler = culler;
        return new DungeonLevel(culler, camera, rooms);
    }

    /// <summary>
    /// Fills the layout as a level generator would: rooms in placement order, a stride of the largest doorway count,
    /// both target tables, and one entry per connection.
    /// </summary>
    private static void Bind(PrecomputedVisibilityDungeonLayout layout, PrecomputedVisibilityRuntimeRoom[] rooms, DungeonRoomTemplate[] templates)
    {
        var stride = Math.Max(1, templates.Max(t => t.portals.Count));
        var targetRoom = Enumerable.Repeat(-1, rooms.Length * stride).ToArray();
        var targetPortal = Enumerable.Repeat(-1, rooms.Length * stride).ToArray();
        var linkA = new int[Connections.Length];
        var linkPortalA = new int[Connections.Length];
        var linkB = new int[Connections.Length];
        for (var l = 0; l < Connections.Length; l++)
        {
            var c = Connections[l];
            var pa = templates[c.RoomA].portals.FindIndex(p => p.name == c.DoorA);
            var pb = templates[c.RoomB].portals.FindIndex(p => p.name == c.DoorB);
            if (pa < 0 || pb < 0) throw new InvalidOperationException($"Layout connection {l} names a doorway its template lacks ({c.DoorA} or {c.DoorB}).");
            targetRoom[c.RoomA * stride + pa] = c.RoomB;
            targetPortal[c.RoomA * stride + pa] = pb;
            targetRoom[c.RoomB * stride + pb] = c.RoomA;
            targetPortal[c.RoomB * stride + pb] = pa;
            linkA[l] = c.RoomA;
            linkPortalA[l] = pa;
            linkB[l] = c.RoomB;
        }
        layout.SetBindResult(rooms, stride, targetRoom, targetPortal, linkA, linkPortalA, linkB,
            $"fixed layout: {rooms.Length} rooms, {Connections.Length} links, stride {stride}");
    }

    private static PrecomputedVisibilityRuntimeRoom BuildRoom(DungeonRoomTemplate template, PrecomputedVisibilityRoomData data, Vector3 position, Mesh box, Texture floorTexture)
    {
        var root = new SceneObject(template.name);
        root.Transform.Position = position;
        foreach (var b in template.boxes)
        {
            var child = new SceneObject(b.name);
            child.Transform.SetParent(root.Transform, keepWorldPlacement: false);
            child.Transform.LocalPosition = b.Center;
            child.Transform.LocalScale = b.Size;
            var drawer = child.AddComponent<MeshDrawer>();
            drawer.Mesh = box;
            drawer.Material = new Material(name: b.name) { Color = new ColorRgba(b.color[0], b.color[1], b.color[2]) };
            if (b.kind == "floor") drawer.Material.MainTexture = floorTexture;
        }
        var link = root.AddComponent<PrecomputedVisibilityRoomLink>();
        link.Assign(data, template.guid);
        var room = root.AddComponent<PrecomputedVisibilityRuntimeRoom>();
        room.Configure(link.Data);
        if (!link.HasUsableData) Log.Warning($"[Dungeon] room '{template.name}' has no usable baked data; it is drawn but never culled.");
        return room;
    }

    private static DungeonRoomTemplate ReadTemplate(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".room.json");
        if (!File.Exists(path)) throw new FileNotFoundException($"Room template '{name}' not found (looked for {path}).", path);
        return JsonRecords.FromJson<DungeonRoomTemplate>(File.ReadAllText(path)) ?? throw new InvalidDataException($"{path} holds no room template.");
    }

    private static PrecomputedVisibilityRoomData ReadData(string folder, string name)
    {
        var path = Path.Combine(folder, name + ".visibility.json");
        if (!File.Exists(path)) throw new FileNotFoundException($"Baked visibility of room '{name}' not found (looked for {path}); run the room bake.", path);
        return DataAssetSerializer.FromJson<PrecomputedVisibilityRoomData>(File.ReadAllText(path), name);
    }
}
