using System.Numerics;
using Delve.Engine.Assets;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;

namespace Delve.Visibility.Baked;

/// <summary>
/// The baked visibility of one room template: portals, a grid of view cells, occludees, and the masks saying what
/// each cell sees and which portal is seen through which. Everything is in room space. Read only at run time,
/// apart from the column lookup built on first use.
/// </summary>
public sealed class PrecomputedVisibilityRoomData : DataAsset
{
    [Serialized] private string sourceRoomPrefabPath = "";
    [Serialized] private string sourceRoomPrefabGuid = "";
    [Serialized] private RoomBakeStatus status;
    // Its min corner is the origin of the view-cell grid.
    [Serialized] private AxisAlignedBox localBounds;
    // Edge of a view cell along x and z.
    [Serialized] private float cellSize;
    // Sub-cell columns and rows of every portal of the room.
    [Serialized] private int portalSubdivision = 4;
    [Serialized] private float occluderShrink;
    [Serialized] private List<PrecomputedVisibilityPortal> portals = [];
    [Serialized] private List<PrecomputedVisibilityViewCell> viewCells = [];
    [Serialized] private List<PrecomputedVisibilityOccludeeData> occludees = [];
    // At from × portalCount + to.
    [Serialized] private List<long> portalToPortalMaskBits = [];
    [Serialized] private int occluderTriangleCount;
    [Serialized] private int walkablePointCount;
    [Serialized] private int occlusionRayCount;
    [Serialized] private double bakeSeconds;
    [Serialized] private string bakeMessage = "";

    [NonSerialized] private Dictionary<(int X, int Z), List<int>>? cellColumnLookup;

    public string SourceRoomPrefabPath => sourceRoomPrefabPath ?? "";

    public string SourceRoomPrefabGuid => sourceRoomPrefabGuid ?? "";

    public RoomBakeStatus Status => status;

    public AxisAlignedBox LocalBounds => localBounds;

    public float CellSize => cellSize;

    public int PortalSubdivision => portalSubdivision;

    public float OccluderShrink => occluderShrink;

    public IReadOnlyList<PrecomputedVisibilityPortal> Portals => portals;

    public IReadOnlyList<PrecomputedVisibilityViewCell> ViewCells => viewCells;

    public IReadOnlyList<PrecomputedVisibilityOccludeeData> Occludees => occludees;

    public int OccluderTriangleCount => occluderTriangleCount;

    public int WalkablePointCount => walkablePointCount;

    public int OcclusionRayCount => occlusionRayCount;

    public double BakeSeconds => bakeSeconds;

    public string BakeMessage => bakeMessage ?? "";

    public int PortalCount => portals?.Count ?? 0;

    public int ViewCellCount => viewCells?.Count ?? 0;

    public int OccludeeCount => occludees?.Count ?? 0;

    /// <summary>Baked with success (or without portals) and has at least one view cell.</summary>
    public bool IsUsable => status is RoomBakeStatus.Success or RoomBakeStatus.NoPortal && ViewCellCount > 0;

    /// <summary>The first view cell (lowest index) whose box holds the room-space point; −1 and false when none.</summary>
    public bool TryGetViewCellIndex(Vector3 localPosition, out int cellIndex)
    {
        cellIndex = -1;
        if (ViewCellCount == 0 || cellSize <= 0f) return false;
        var lookup = cellColumnLookup ??= BuildColumnLookup();
        if (!lookup.TryGetValue(GetColumnKey(localPosition), out var column)) return false;
        foreach (var index in column)
        {
            if (viewCells[index].ContainsLocal(localPosition))
            {
                cellIndex = index;
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The view cell nearest to the point, closer than <paramref name="maxDistance"/> (any distance when it is not
    /// positive); the lowest index wins ties. −1 and false when none.
    /// </summary>
    public bool TryGetNearestViewCellIndex(Vector3 localPosition, float maxDistance, out int cellIndex)
    {
        cellIndex = -1;
        var limit = maxDistance > 0f ? maxDistance * maxDistance : float.MaxValue;
        var count = ViewCellCount;
        for (var i = 0; i < count; i++)
        {
            var d = viewCells[i].localBounds.SqrDistance(localPosition);
            if (d < limit)
            {
                limit = d;
                cellIndex = i;
            }
        }
        return cellIndex >= 0;
    }

    /// <summary>The cell's mask for the portal; 0 outside the cell list or the cell's masks.</summary>
    public ulong GetViewCellPortalMask(int cellIndex, int portalIndex)
    {
        if (cellIndex < 0 || cellIndex >= ViewCellCount) return 0;
        return viewCells[cellIndex].GetPortalMask(portalIndex);
    }

    /// <summary>Whether (which sub-cells of) <paramref name="toPortal"/> can be seen through <paramref name="fromPortal"/>; 0 outside the table.</summary>
    public ulong GetPortalToPortalMask(int fromPortal, int toPortal)
    {
        var n = PortalCount;
        if (fromPortal < 0 || fromPortal >= n || toPortal < 0 || toPortal >= n || portalToPortalMaskBits is null) return 0;
        var index = (long)fromPortal * n + toPortal;
        return index < portalToPortalMaskBits.Count ? unchecked((ulong)portalToPortalMaskBits[(int)index]) : 0;
    }

    /// <summary>Drops the column lookup; the next cell lookup rebuilds it.</summary>
    public void InvalidateRuntimeCache() => cellColumnLookup = null;

    private (int X, int Z) GetColumnKey(Vector3 p)
    {
        var min = localBounds.Min;
        return ((int)MathF.Floor((p.X - min.X) / cellSize), (int)MathF.Floor((p.Z - min.Z) / cellSize));
    }

    private Dictionary<(int X, int Z), List<int>> BuildColumnLookup()
    {
        var lookup = new Dictionary<(int X, int Z), List<int>>(viewCells.Count);
        for (var i = 0; i < viewCells.Count; i++)
        {
            var key = (viewCells[i].cellIndex.X, viewCells[i].cellIndex.Z);
            if (!lookup.TryGetValue(key, out var list)) lookup[key] = list = new List<int>(2);
            list.Add(i);
        }
        return lookup;
    }

    /// <summary>Bake side: replaces the whole baked content.</summary>
    internal void SetBakedContent(
        RoomBakeStatus bakeStatus,
        AxisAlignedBox bounds,
        float cell,
        int subdivision,
        List<PrecomputedVisibilityPortal> bakedPortals,
        List<PrecomputedVisibilityViewCell> bakedCells,
        List<PrecomputedVisibilityOccludeeData> bakedOccludees,
        List<long> portalToPortal)
    {
        status = bakeStatus;
        localBounds = bounds;
        cellSize = cell;
        portalSubdivision = subdivision;
        portals = bakedPortals ?? [];
        viewCells = bakedCells ?? [];
        occludees = bakedOccludees ?? [];
        portalToPortalMaskBits = portalToPortal ?? [];
        cellColumnLookup = null;
    }

    /// <summary>Bake side: authoring information and statistics.</summary>
    internal void SetBakeInfo(string prefabPath, string prefabGuid, float shrink, int triangles, int walkablePoints, int rays, double seconds, string message)
    {
        sourceRoomPrefabPath = prefabPath ?? "";
        sourceRoomPrefabGuid = prefabGuid ?? "";
        occluderShrink = shrink;
        occluderTriangleCount = triangles;
        walkablePointCount = walkablePoints;
        occlusionRayCount = rays;
        bakeSeconds = seconds;
        bakeMessage = message ?? "";
    }
}
