using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Visibility.Baked;

namespace Delve.Visibility.Rooms;

/// <summary>
/// One placed room of a level, on the room's root object: finds the renderers of its baked occludees, converts baked
/// room-space data to world space, and suppresses, tints or shows occludees as the culler decides.
/// </summary>
public sealed partial class PrecomputedVisibilityRuntimeRoom : Component
{
    public const string OccludeeNamePrefix = "Occludee_";
    public const string FloorNameToken = "Floor";

    /// <summary>Search radius for the nearest view cell, in room units.</summary>
    public const float NearestCellFallbackDistance = 1.5f;

    public static readonly int BaseColorPropertyId = ShaderProperty.ToId("_BaseColor");
    public static readonly int ColorPropertyId = ShaderProperty.ToId("_Color");

    /// <summary>The tint of hidden occludees in the highlight display mode.</summary>
    public static readonly ColorRgba CulledHighlightColor = new(0.95f, 0.16f, 0.12f, 1f);

    [Serialized] private PrecomputedVisibilityRoomData? data;
    private MeshDrawer[][]? occludeeRenderers;
    private MeshDrawer[] structuralRenderers = [];
    private MeshDrawer[] floorRenderers = [];
    private bool[] occludeeVisible = [];
    private bool[] occludeeHighlighted = [];
    private AxisAlignedBox[] occludeeWorldBounds = [];
    private bool[] occludeeWorldBoundsReady = [];
    private MaterialPropertyOverrides? highlightBlock;
    private OccludeeNarrowing appliedNarrowing;
    private bool debugXRay;
    private bool hasWorldBounds;
    private AxisAlignedBox worldBounds;

    private PrecomputedVisibilityRuntimeRoom()
    {
    }

    /// <summary>The baked data; a destroyed asset counts as none.</summary>
    public PrecomputedVisibilityRoomData? Data => data.IsAlive() ? data : null;

    public int OccludeeCount => Data?.OccludeeCount ?? 0;

    public int PortalCount => Data?.PortalCount ?? 0;

    public OccludeeNarrowing AppliedNarrowing => appliedNarrowing;

    /// <summary>Whether the structural renderers are currently suppressed for the X-ray view.</summary>
    public bool DebugXRay => debugXRay;

    public int VisibleOccludeeCount => CountOccludees(true);

    public int CulledOccludeeCount => CountOccludees(false);

    /// <summary>Structural and floor renderers that exist, are enabled and active (drawn or not).</summary>
    public int StructuralRendererCount
    {
        get
        {
            EnsureRendererCache();
            return CountStructuralRenderers();
        }
    }

    /// <summary>Occludee renderers that exist, are enabled and active.</summary>
    public int OccludeeRendererCount
    {
        get
        {
            EnsureRendererCache();
            return CountOccludeeRenderers(onlySubmitted: false);
        }
    }

    /// <summary>Occludee renderers that exist, are enabled and active, and are not suppressed.</summary>
    public int SubmittedOccludeeRendererCount
    {
        get
        {
            EnsureRendererCache();
            return CountOccludeeRenderers(onlySubmitted: true);
        }
    }

    /// <summary>Sets the data and builds the renderer cache; drawing states are left as they are.</summary>
    public void Configure(PrecomputedVisibilityRoomData? roomData)
    {
        data = roomData;
        BuildRendererCache();
    }

    /// <summary>Builds the renderer cache and shows every occludee untinted.</summary>
    public void Initialize()
    {
        BuildRendererCache();
        RestoreOccludees();
    }

    /// <summary>Whether the viewer may be inside: usable data, and the world box grown by one cell on every side holds the point.</summary>
    public bool CouldContainViewer(Vector3 worldPosition)
    {
        var d = Data;
        if (d is null || !d.IsUsable) return false;
        return GetWorldBounds().Expanded(d.CellSize).Contains(worldPosition);
    }

    /// <summary>The view cell holding the world position; −1 and false without usable data or cell.</summary>
    public bool TryGetViewCellIndex(Vector3 worldPosition, out int cellIndex)
    {
        cellIndex = -1;
        var d = Data;
        if (d is null || !d.IsUsable) return false;
        return d.TryGetViewCellIndex(Transform.InverseTransformPoint(worldPosition), out cellIndex);
    }

    /// <summary>
    /// The nearest view cell within <see cref="NearestCellFallbackDistance"/> room units, with the squared
    /// room-space distance to its box.
    /// </summary>
    public bool TryGetNearestViewCellIndex(Vector3 worldPosition, out int cellIndex, out float sqrDistance)
    {
        cellIndex = -1;
        sqrDistance = float.MaxValue;
        var d = Data;
        if (d is null || !d.IsUsable) return false;
        var local = Transform.InverseTransformPoint(worldPosition);
        if (!d.TryGetNearestViewCellIndex(local, NearestCellFallbackDistance, out cellIndex)) return false;
        sqrDistance = d.ViewCells[cellIndex].localBounds.SqrDistance(local);
        return true;
    }

    /// <summary>
    /// Judges every occludee on the given basis and applies the result in the display mode. The first application
    /// after the renderer cache is built, after <see cref="RestoreOccludees"/> or after the room is enabled again writes
    /// every renderer; later ones write only where the state this room gave them changes, and a basis equal to the
    /// last one (same uniform verdict or same cell, same mode) touches nothing. A disabled room ignores the call: it
    /// stays drawn and untinted.
    /// </summary>
    public void ApplyOccludeeVisibility(OccludeeNarrowing narrowing, int cellIndex, OccludeeDisplayMode mode, bool[]? frustumVisibility)
    {
        if (suspended) return;
        EnsureRendererCache();
        appliedNarrowing = narrowing;
        if (TrySkipApply(narrowing, cellIndex, mode, frustumVisibility, out var basis, out var uniformVisible, out var appliedCellIndex)) return;
        var d = Data;
        PrecomputedVisibilityViewCell? cell = null;
        if (narrowing == OccludeeNarrowing.BakedCell && d is not null && cellIndex >= 0 && cellIndex < d.ViewCellCount) cell = d.ViewCells[cellIndex];

        // Renderers already given this mode's state for an unchanged verdict need nothing.
        var full = appliedBasis == AppliedBasis.Unknown;
        var known = !sharedOccludeeRenderers && !full && appliedMode == mode;
        var count = occludeeVisible.Length;
        for (var i = 0; i < count; i++)
        {
            bool visible;
            if (narrowing == OccludeeNarrowing.NoLineOfSight) visible = false;
            else if (narrowing == OccludeeNarrowing.PortalFrustum && frustumVisibility is not null && i < frustumVisibility.Length) visible = frustumVisibility[i];
            else visible = cell is null || cell.IsOccludeeVisible(i);
            if (known && occludeeVisible[i] == visible) continue;
            SetOccludeeState(i, visible, mode, full);
        }
        RecordApplied(basis, uniformVisible, appliedCellIndex, mode);
    }

    /// <summary>
    /// Draws every occludee again, untinted: every renderer is written, whatever this room last gave it. The next
    /// application writes every renderer too, since others may write them in between.
    /// </summary>
    public void RestoreOccludees()
    {
        EnsureRendererCache();
        if (occludeeRenderers is null) return;
        appliedNarrowing = OccludeeNarrowing.AllVisible;
        for (var i = 0; i < occludeeVisible.Length; i++) SetOccludeeState(i, true, OccludeeDisplayMode.Disabled, full: true);
        ForgetRendererState();
    }

    /// <summary>Suppresses (or draws again) the structural renderers, so floors and occludees show through missing walls.</summary>
    public void SetDebugXRay(bool enabled)
    {
        EnsureRendererCache();
        if (enabled == debugXRay) return;
        debugXRay = enabled;
        SetRenderers(structuralRenderers, enabled);
    }

    /// <summary>Every occludee and structural renderer drawn and untinted, written whatever this room last gave them.</summary>
    internal void ShowEverything()
    {
        RestoreOccludees();
        debugXRay = false;
        SetRenderers(structuralRenderers, false);
    }

    /// <summary>"#index name", the baked source path without a leading "Occludee_".</summary>
    public string GetOccludeeName(int occludeeIndex)
    {
        var path = GetOccludeeSourcePath(occludeeIndex);
        if (path.StartsWith(OccludeeNamePrefix, StringComparison.Ordinal)) path = path[OccludeeNamePrefix.Length..];
        return "#" + occludeeIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + path;
    }

    /// <summary>The visibility last applied; false outside the cache.</summary>
    public bool IsOccludeeVisible(int occludeeIndex) =>
        occludeeIndex >= 0 && occludeeIndex < occludeeVisible.Length && occludeeRenderers is not null && occludeeVisible[occludeeIndex];

    public AxisAlignedBox GetOccludeeLocalBounds(int occludeeIndex)
    {
        var d = Data;
        if (d is null || occludeeIndex < 0 || occludeeIndex >= d.OccludeeCount) return default;
        return d.Occludees[occludeeIndex].LocalBounds;
    }

    public Vector3 GetOccludeeWorldCenter(int occludeeIndex) => Transform.TransformPoint(GetOccludeeLocalBounds(occludeeIndex).Center);

    /// <summary>The occludee's world box, computed once per cache build (every occludee's at once).</summary>
    public AxisAlignedBox GetOccludeeWorldBounds(int occludeeIndex)
    {
        EnsureRendererCache();
        if (occludeeIndex < 0 || occludeeIndex >= occludeeWorldBounds.Length) return new AxisAlignedBox(Transform.Position, default);
        if (!occludeeWorldBoundsReady[occludeeIndex])
        {
            occludeeWorldBounds[occludeeIndex] = GetOccludeeLocalBounds(occludeeIndex).Transformed(Transform.LocalToWorld);
            occludeeWorldBoundsReady[occludeeIndex] = true;
        }
        return occludeeWorldBounds[occludeeIndex];
    }

    /// <summary>The portal's corners in world space, in the baked corner order.</summary>
    public bool TryGetPortalWorldCorners(int portalIndex, Vector3[]? corners)
    {
        var d = Data;
        if (d is null || portalIndex < 0 || portalIndex >= d.PortalCount || corners is null || corners.Length < 4) return false;
        d.Portals[portalIndex].GetLocalCorners(corners);
        var m = Transform.LocalToWorld;
        for (var i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
        return true;
    }

    public Vector3 GetPortalWorldCenter(int portalIndex)
    {
        var d = Data;
        if (d is null || portalIndex < 0 || portalIndex >= d.PortalCount) return Transform.Position;
        return d.Portals[portalIndex].GetWorldCenter(Transform);
    }

    public Vector3 GetPortalWorldNormal(int portalIndex)
    {
        var d = Data;
        if (d is null || portalIndex < 0 || portalIndex >= d.PortalCount) return Transform.Forward;
        return d.Portals[portalIndex].GetWorldNormal(Transform);
    }

    /// <summary>The room's world box, computed once; a zero-size box at the room's position without data.</summary>
    public AxisAlignedBox GetWorldBounds()
    {
        if (hasWorldBounds) return worldBounds;
        var d = Data;
        if (d is null) return new AxisAlignedBox(Transform.Position, default);
        worldBounds = d.LocalBounds.Transformed(Transform.LocalToWorld);
        hasWorldBounds = true;
        return worldBounds;
    }

    /// <summary>Appends every existing structural renderer (floors excluded) to the list.</summary>
    public void CollectStructuralRenderers(List<MeshDrawer>? buffer)
    {
        EnsureRendererCache();
        if (buffer is null) return;
        AppendRenderers(structuralRenderers, buffer);
    }

    protected override void OnEnable()
    {
        suspended = false;
        ForgetRendererState();
    }

    protected override void OnDisable()
    {
        ShowEverything();
        suspended = true;
    }
}
