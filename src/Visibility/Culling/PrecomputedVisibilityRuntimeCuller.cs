using System.Numerics;
using Delve.Engine.Diagnostics;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Engine.Scenes;
using Delve.Visibility.Rooms;

namespace Delve.Visibility.Culling;

/// <summary>
/// Culls the occludees of an indoor level every frame: finds the viewer's room and view cell, walks the portals
/// seen from it breadth-first, and has every room judge its occludees by the baked cell, by view volumes through
/// its entry portals, as all visible, or as unseen.
/// </summary>
/// <remarks>
/// Rooms, links and scratch are fixed when the component is created; every later pass reuses them and allocates
/// nothing. Its callbacks run after those of default-order components, so a viewer moved in their updates or late
/// updates is culled where it ended the frame.
/// </remarks>
[ExecutionOrder(100)]
public sealed partial class PrecomputedVisibilityRuntimeCuller : Component
{
    /// <summary>Largest distance, in world units, between two portal centres that are matched.</summary>
    public const float PortalMatchDistance = 1.5f;

    /// <summary>Largest dot product of two matched portals' normals: they face each other within 60 degrees.</summary>
    public const float PortalOpposingDotMax = -0.5f;

    [Serialized] private Transform? viewerTransform;
    [Serialized] private Camera? viewerCamera;
    [Serialized] private PrecomputedVisibilityDungeonLayout? dungeonLayout;
    [Serialized] private OccludeeDisplayMode displayMode = OccludeeDisplayMode.Cull;
    [Serialized] private bool debugXRay;
    [Serialized] private int maxPortalDepth = 8;
    [Serialized] private bool narrowOtherRooms = true;

    private PrecomputedVisibilityRuntimeRoom?[] rooms = [];
    private bool[]? roomHasLineOfSight;
    private int[] linkTargetRoom = [];
    private int[] linkTargetPortal = [];
    private int portalStride = 1;
    private readonly List<int> linkRoomA = [];
    private readonly List<int> linkPortalA = [];
    private readonly List<int> linkRoomB = [];
    private readonly List<int> frontierRoom = [];
    private readonly List<int> frontierPortal = [];
    private readonly List<int> frontierDepth = [];
    private int[] roomEntryPortals = [];
    private int[] roomEntryCount = [];
    private readonly Vector3[] portalCorners = new Vector3[4];
    private readonly Plane[] portalPlanes = new Plane[4];
    private bool[] occludeeVisibilityScratch = [false];
    private bool usingAuthoredPortalLinks;
    private int activeRoomIndex = -1;
    private int activeCellIndex = -1;
    private OccludeeDisplayMode appliedDisplayMode;
    private bool appliedNarrowOtherRooms;
    private bool hasApplied;
    private int appliedRendererState;
    private bool hasSceneBounds;
    private AxisAlignedBox sceneBounds;
    private bool created;

    private PrecomputedVisibilityRuntimeCuller()
    {
    }

    public IReadOnlyList<PrecomputedVisibilityRuntimeRoom?> Rooms => rooms;

    public bool UsingAuthoredPortalLinks => usingAuthoredPortalLinks;

    public int ActiveRoomIndex => activeRoomIndex;

    public int ActiveCellIndex => activeCellIndex;

    /// <summary>The viewer's room, or none (also when that room was destroyed).</summary>
    public PrecomputedVisibilityRuntimeRoom? ActiveRoom => RoomAt(activeRoomIndex);

    /// <summary>The viewer camera; a destroyed camera counts as none.</summary>
    public Camera? ViewerCamera => viewerCamera.IsAlive() ? viewerCamera : null;

    public int PortalLinkCount => linkRoomA.Count;

    public int LineOfSightRoomCount
    {
        get
        {
            if (roomHasLineOfSight is null) return 0;
            var n = 0;
            foreach (var f in roomHasLineOfSight)
            {
                if (f) n++;
            }
            return n;
        }
    }

    /// <summary>How hidden occludees are shown; a change forces the next pass.</summary>
    public OccludeeDisplayMode DisplayMode
    {
        get => displayMode;
        set
        {
            if (value == displayMode) return;
            displayMode = value;
            hasApplied = false;
        }
    }

    /// <summary>Whether rooms other than the viewer's are judged by portal view volumes; a change forces the next pass.</summary>
    public bool NarrowOtherRooms
    {
        get => narrowOtherRooms;
        set
        {
            if (value == narrowOtherRooms) return;
            narrowOtherRooms = value;
            hasApplied = false;
        }
    }

    /// <summary>Suppresses the rooms' structural renderers; a change reaches every room at once.</summary>
    public bool DebugXRay
    {
        get => debugXRay;
        set
        {
            if (value == debugXRay) return;
            debugXRay = value;
            ApplyDebugXRay();
        }
    }

    /// <summary>Portal steps beyond which the walk does not expand.</summary>
    public int MaxPortalDepth
    {
        get => maxPortalDepth;
        set => maxPortalDepth = value;
    }

    /// <summary>
    /// Sets the viewer camera and transform, the display mode and the X-ray flag. After creation the X-ray flag
    /// reaches the rooms at once, and the mode with the next pass.
    /// </summary>
    public void Configure(Camera? camera, Transform? viewer, OccludeeDisplayMode mode, bool debugXRayEnabled)
    {
        viewerCamera = camera;
        viewerTransform = viewer;
        displayMode = mode;
        debugXRay = debugXRayEnabled;
        // Settings given after creation would otherwise not reach the rooms until the culler is created again.
        if (created) ApplyDebugXRay();
    }

    /// <summary>Sets the authored room list and links; read only when the culler is created.</summary>
    public void SetDungeonLayout(PrecomputedVisibilityDungeonLayout? layout) => dungeonLayout = layout;

    public bool HasLineOfSight(int roomIndex) =>
        roomHasLineOfSight is not null && roomIndex >= 0 && roomIndex < roomHasLineOfSight.Length && roomHasLineOfSight[roomIndex];

    /// <summary>The viewer's world position, or zero without a viewer.</summary>
    public Vector3 GetViewerPosition() => ResolveViewer()?.Position ?? Vector3.Zero;

    /// <summary>The viewer's forward direction, or +Z without a viewer.</summary>
    public Vector3 GetViewerForward() => ResolveViewer()?.Forward ?? Vector3.UnitZ;

    /// <summary>The union of the existing rooms' world boxes, computed once; zeros when there is no room.</summary>
    public AxisAlignedBox GetSceneWorldBounds()
    {
        if (hasSceneBounds) return sceneBounds;
        var any = false;
        var box = default(AxisAlignedBox);
        foreach (var room in rooms)
        {
            if (!room.IsAlive()) continue;
            var b = room.GetWorldBounds();
            box = any ? box.Encapsulate(b) : b;
            any = true;
        }
        if (!any) return default;
        sceneBounds = box;
        hasSceneBounds = true;
        return sceneBounds;
    }

    /// <summary>World centre of the link's first portal; zero outside the links.</summary>
    public Vector3 GetPortalLinkWorldCenter(int linkIndex)
    {
        if (linkIndex < 0 || linkIndex >= linkRoomA.Count) return Vector3.Zero;
        var room = RoomAt(linkRoomA[linkIndex]);
        return room is null ? Vector3.Zero : room.GetPortalWorldCenter(linkPortalA[linkIndex]);
    }

    /// <summary>Both rooms of the link can be seen.</summary>
    public bool IsPortalLinkOpen(int linkIndex)
    {
        if (linkIndex < 0 || linkIndex >= linkRoomA.Count) return false;
        return HasLineOfSight(linkRoomA[linkIndex]) && HasLineOfSight(linkRoomB[linkIndex]);
    }

    protected override void OnCreate()
    {
        usingAuthoredPortalLinks = TryAdoptDungeonLayout();
        if (!usingAuthoredPortalLinks) rooms = FindSceneRooms();

        roomHasLineOfSight = new bool[rooms.Length];
        for (var i = 0; i < rooms.Length; i++)
        {
            rooms[i]?.Initialize();
            roomHasLineOfSight[i] = true;
        }

        if (!usingAuthoredPortalLinks) BuildPortalLinks();

        roomEntryPortals = new int[rooms.Length * portalStride];
        roomEntryCount = new int[rooms.Length];
        visitedEntries = new bool[rooms.Length * portalStride];
        hasWalk = false;
        var largest = 1;
        foreach (var room in rooms)
        {
            if (room is not null) largest = Math.Max(largest, room.OccludeeCount);
        }
        occludeeVisibilityScratch = new bool[largest];

        if (!viewerCamera.IsAlive()) viewerCamera = Camera.Main;
        created = true;
        ApplyDebugXRay();
    }

    protected override void OnEnable()
    {
        // Enabling again after a disable: the rooms turned their X-ray off when restored.
        if (created) ApplyDebugXRay();
    }

    protected override void OnLateUpdate() => RunPass();

    protected override void OnDisable()
    {
        foreach (var room in rooms)
        {
            if (room.IsAlive()) room.ShowEverything();
        }
        // The rooms now show everything: forget the last pass so the next one applies instead of being skipped.
        hasApplied = false;
    }

    private PrecomputedVisibilityRuntimeRoom? RoomAt(int index) =>
        index >= 0 && index < rooms.Length && rooms[index].IsAlive() ? rooms[index] : null;

    private Transform? ResolveViewer()
    {
        if (viewerTransform is not null && viewerTransform.Owner.IsAlive()) return viewerTransform;
        if (!viewerCamera.IsAlive()) viewerCamera = Camera.Main;
        return viewerCamera.IsAlive() ? viewerCamera.Transform : null;
    }

    private void ApplyDebugXRay()
    {
        foreach (var room in rooms)
        {
            if (room.IsAlive()) room.SetDebugXRay(debugXRay);
        }
    }

    private bool TryAdoptDungeonLayout()
    {
        var layout = dungeonLayout;
        if (!layout.IsAlive() || !layout.IsUsable) return false;
        var count = layout.RoomCount;
        var adopted = new PrecomputedVisibilityRuntimeRoom?[count];
        for (var i = 0; i < count; i++)
        {
            var room = layout.GetRoom(i);
            if (!room.IsAlive())
            {
                Log.Warning("[PrecomputedVisibility] Dungeon Layout room " + i + " is missing; falling back to geometric portal matching for the whole scene.", this);
                return false;
            }
            adopted[i] = room;
        }

        rooms = adopted;
        portalStride = layout.PortalStride;
        linkTargetRoom = new int[count * portalStride];
        linkTargetPortal = new int[count * portalStride];
        for (var r = 0; r < count; r++)
        {
            for (var p = 0; p < portalStride; p++)
            {
                var i = r * portalStride + p;
                if (layout.TryGetPortalTarget(r, p, out var targetRoom, out var targetPortal))
                {
                    linkTargetRoom[i] = targetRoom;
                    linkTargetPortal[i] = targetPortal;
                }
                else
                {
                    linkTargetRoom[i] = -1;
                    linkTargetPortal[i] = -1;
                }
            }
        }

        linkRoomA.Clear();
        linkPortalA.Clear();
        linkRoomB.Clear();
        for (var l = 0; l < layout.PortalLinkCount; l++)
        {
            if (!layout.TryGetPortalLink(l, out var a, out var pa, out var b)) continue;
            linkRoomA.Add(a);
            linkPortalA.Add(pa);
            linkRoomB.Add(b);
        }
        return true;
    }

    private static PrecomputedVisibilityRuntimeRoom?[] FindSceneRooms()
    {
        var found = new List<PrecomputedVisibilityRuntimeRoom>();
        foreach (var scene in SceneManager.LoadedScenes)
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var room in root.GetComponentsInChildren<PrecomputedVisibilityRuntimeRoom>(includeInactive: false))
                {
                    if (room.IsAlive()) found.Add(room);
                }
            }
        }
        return found.OrderBy(r => r.Owner.Name, StringComparer.Ordinal).ToArray<PrecomputedVisibilityRuntimeRoom?>();
    }

    private void BuildPortalLinks()
    {
        linkRoomA.Clear();
        linkPortalA.Clear();
        linkRoomB.Clear();
        portalStride = 1;
        foreach (var room in rooms)
        {
            if (room.IsAlive()) portalStride = Math.Max(portalStride, room.PortalCount);
        }
        linkTargetRoom = new int[rooms.Length * portalStride];
        linkTargetPortal = new int[rooms.Length * portalStride];
        Array.Fill(linkTargetRoom, -1);
        Array.Fill(linkTargetPortal, -1);

        for (var j = 0; j < rooms.Length; j++)
        {
            var roomJ = RoomAt(j);
            if (roomJ is null) continue;
            for (var k = j + 1; k < rooms.Length; k++)
            {
                var roomK = RoomAt(k);
                if (roomK is null) continue;
                for (var a = 0; a < roomJ.PortalCount; a++)
                {
                    var centerA = roomJ.GetPortalWorldCenter(a);
                    var normalA = UnitOrZero(roomJ.GetPortalWorldNormal(a));
                    for (var b = 0; b < roomK.PortalCount; b++)
                    {
                        var centerB = roomK.GetPortalWorldCenter(b);
                        if (Vector3.Distance(centerA, centerB) > PortalMatchDistance) continue;
                        if (Vector3.Dot(normalA, UnitOrZero(roomK.GetPortalWorldNormal(b))) > PortalOpposingDotMax) continue;
                        linkTargetRoom[j * portalStride + a] = k;
                        linkTargetPortal[j * portalStride + a] = b;
                        linkTargetRoom[k * portalStride + b] = j;
                        linkTargetPortal[k * portalStride + b] = a;
                        linkRoomA.Add(j);
                        linkPortalA.Add(a);
                        linkRoomB.Add(k);
                    }
                }
            }
        }
    }

    private static Vector3 UnitOrZero(Vector3 v)
    {
        var len = v.Length();
        return len < 1e-5f ? Vector3.Zero : v / len;
    }
}
