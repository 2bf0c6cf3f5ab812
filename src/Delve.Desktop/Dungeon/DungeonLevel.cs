using System.Numerics;
using Delve.Engine.Assets;
using Delve.Engine.Diagnostics;
using Delve.Engine.Json;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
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
        // Underground the scene light is only a dim fill; the rooms' lamps do the lighting.
        SceneLighting.LightIntensity = 0.35f;
        var box = Mesh.CreateBox(Vector3.One, "DungeonBox");
        // Flagstones: an 8 × 8 checker stretched over each floor box, tinted by the floor's colour.
        var flagstones = Texture.CreateChecker("Flagstones", 64, 8, new Color32(255, 255, 255), new Color32(200, 196, 186));
        var masonry = MasonryTexture();
        var rooms = new PrecomputedVisibilityRuntimeRoom[Layout.Length];
        for (var i = 0; i < Layout.Length; i++)
        {
            var (template, data) = templates[Layout[i].Template];
            rooms[i] = BuildRoom(template, data, Layout[i].Position, box, flagstones, masonry);
            BuildCeilingAndLamp(template, Layout[i].Position, box, masonry, LampColors[i % LampColors.Length]);
        }

        var layout = new SceneObject("DungeonLayout").AddComponent<PrecomputedVisibilityDungeonLayout>();
        Bind(layout, rooms, Layout.Select(p => templates[p.Template].Template).ToArray());

        var viewer = new SceneObject("Viewer") { Tag = Camera.MainCameraTag };
        var camera = viewer.AddComponent<Camera>();
        camera.FieldOfView = 70f;
        // A small ball round the eye, wider than the near plane's corners reach, so walls stop it before they are cut open.
        var body = viewer.AddComponent<CharacterMover>();
        body.Radius = ViewerRadius;
        body.Height = ViewerRadius * 2f;
        body.Center = Vector3.Zero;
        body.StepOffset = 0f;
        var fly = viewer.AddComponent<FreeCamera>();
        // Inside the rooms' height: above the walls the culler rightly hides what the rooms' cells cannot see.
        fly.MinHeight = 0.3f;
        fly.MaxHeight = CeilingHeight - 0.3f;
        // Towards the corridor, with the hall's table and brazier in view.
        fly.Place(new Vector3(-1, 1.7f, 0.5f), yawDegrees: 90f, pitchDegrees: 10f);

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

    /// <summary>Reach of a room's lamp: its floor's corners, not far into the next room.</summary>
    public const float LampRange = 8.5f;

    /// <summary>Each room's lamp, by placement: warm flames of a few kinds, so neighbouring rooms differ.</summary>
    private static readonly ColorRgba[] LampColors =
    [
        new(1f, 0.72f, 0.4f),
        new(1f, 0.6f, 0.3f),
        new(1f, 0.82f, 0.55f),
        new(1f, 0.55f, 0.35f),
        new(0.95f, 0.7f, 0.5f),
    ];

    /// <summary>How near the free camera comes to a wall or prop.</summary>
    public const float ViewerRadius = 0.25f;

    /// <summary>Height of the rooms' walls, where their ceilings sit.</summary>
    public const float CeilingHeight = 4f;

    /// <summary>
    /// A ceiling over the room's bounds and a lamp on a bracket, both outside the room's own objects: the baked data
    /// numbers the room's renderers, and neither may hide anything.
    /// </summary>
    private static void BuildCeilingAndLamp(DungeonRoomTemplate template, Vector3 position, Mesh box, Texture masonry, ColorRgba lampColor)
    {
        // The ceiling spans what the floors cover.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var b in template.boxes.Where(b => b.kind == "floor"))
        {
            min = Vector3.Min(min, b.Center - b.Size / 2);
            max = Vector3.Max(max, b.Center + b.Size / 2);
        }
        if (min.X > max.X) return;
        var ceiling = new SceneObject(template.name + "_Ceiling");
        ceiling.Transform.Position = position + new Vector3((min.X + max.X) / 2, CeilingHeight + 0.1f, (min.Z + max.Z) / 2);
        ceiling.Transform.LocalScale = new Vector3(max.X - min.X, 0.2f, max.Z - min.Z);
        var drawer = ceiling.AddComponent<MeshDrawer>();
        drawer.Mesh = box;
        drawer.Material = new Material(name: "Ceiling") { Color = new ColorRgba(0.32f, 0.3f, 0.28f), MainTexture = masonry };

        // The lamp's body glows unlit; its point light, just below it, lights the room around it.
        var lamp = new SceneObject(template.name + "_Lamp");
        lamp.Transform.Position = position + new Vector3(0, CeilingHeight - 0.5f, 0);
        lamp.Transform.LocalScale = new Vector3(0.35f, 0.35f, 0.35f);
        var glow = lamp.AddComponent<MeshDrawer>();
        glow.Mesh = box;
        glow.Material = new Material(name: "Lamp") { Color = lampColor };
        glow.Material.EnableKeyword("UNLIT");
        lamp.AddComponent<BoxCollider>();
        var light = new SceneObject(template.name + "_LampLight");
        light.Transform.Position = lamp.Transform.Position - new Vector3(0, 0.3f, 0);
        var pointLight = light.AddComponent<PointLight>();
        pointLight.Color = lampColor;
        pointLight.Range = LampRange;
        pointLight.Intensity = 2.6f;
        var chain = new SceneObject(template.name + "_LampChain");
        chain.Transform.Position = position + new Vector3(0, CeilingHeight - 0.15f, 0);
        chain.Transform.LocalScale = new Vector3(0.05f, 0.4f, 0.05f);
        var link = chain.AddComponent<MeshDrawer>();
        link.Mesh = box;
        link.Material = new Material(name: "LampChain") { Color = new ColorRgba(0.2f, 0.2f, 0.2f) };
        chain.AddComponent<BoxCollider>();
    }

    /// <summary>Courses of stone blocks, each course offset by half a block, with dark mortar lines.</summary>
    private static Texture MasonryTexture()
    {
        const int size = 128;
        const int courseHeight = 16;
        const int blockWidth = 32;
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
        {
            var course = y / courseHeight;
            for (var x = 0; x < size; x++)
            {
                var shifted = x + (course % 2) * (blockWidth / 2);
                var mortar = y % courseHeight < 2 || shifted % blockWidth < 2;
                // A little variation per block keeps the wall from looking printed.
                var shade = (byte)(mortar ? 120 : 225 + ((course * 7 + shifted / blockWidth * 13) % 5) * 6);
                pixels[y * size + x] = new Color32(shade, shade, (byte)(shade - 8));
            }
        }
        return new Texture("Masonry", size, size, pixels);
    }

    private static PrecomputedVisibilityRuntimeRoom BuildRoom(DungeonRoomTemplate template, PrecomputedVisibilityRoomData data, Vector3 position, Mesh box, Texture floorTexture, Texture wallTexture)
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
            else if (b.kind == "wall") drawer.Material.MainTexture = wallTexture;
            // Walls and props stop the free camera; the floor is below the lowest it flies.
            if (b.kind != "floor") child.AddComponent<BoxCollider>();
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
