using System.Diagnostics;
using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Visibility.Baked;

namespace Delve.Visibility.Rooms;

// The culler's per-frame side of a room: world-space data cached once (rooms do not move) and an apply that touches
// renderers only where the state they were given changes. That holds only between applications while the room is
// enabled: others may write the renderers at any other time, so every restore, new data and enabling again make the
// next application write every renderer.
public sealed partial class PrecomputedVisibilityRuntimeRoom
{
    // Counts renderer cache builds over every room: a culler compares it to learn that some room's data changed.
    internal static int CacheVersion { get; private set; }

    // Counts the times some room's renderers stopped standing as the last application left them (new data, restored,
    // enabled again): a culler compares it so that it does not skip the pass that writes them again.
    internal static int RendererStateVersion { get; private set; }

    private enum AppliedBasis : byte
    {
        // The renderers' states are not known to match the tracked ones: the next application writes them all.
        Unknown = 0,
        Uniform = 1,
        Cell = 2,
        Flags = 3,
    }

    private const byte StateUnknown = 0;
    private const byte StateDrawn = 1;
    private const byte StateSuppressed = 2;

    private byte[] occludeeSuppressed = [];
    private bool sharedOccludeeRenderers;
    private bool suspended;
    private AppliedBasis appliedBasis;
    private bool appliedUniformVisible;
    private int appliedCell = -1;
    private OccludeeDisplayMode appliedMode;
    private bool hasWorldCache;
    private bool hasOccludeeWorldUnion;
    private AxisAlignedBox occludeeWorldUnion;
    private int[] occludeeOrder = [];
    private AxisAlignedBox[] clusterBoxes = [];
    private Vector3[] portalWorldCorners = [];
    private bool[] portalWorldCornersValid = [];

    /// <summary>Every occludee's world box, in occludee order.</summary>
    internal ReadOnlySpan<AxisAlignedBox> OccludeeWorldBoxes
    {
        get
        {
            EnsureWorldCache();
            return occludeeWorldBounds;
        }
    }

    /// <summary>Occludees in neighbouring runs of <see cref="ClusterSize"/>: cluster k holds order[k * size ..].</summary>
    internal const int ClusterSize = 8;

    /// <summary>Occludee indices ordered so that each run of <see cref="ClusterSize"/> lies close together.</summary>
    internal ReadOnlySpan<int> OccludeeClusterOrder
    {
        get
        {
            EnsureWorldCache();
            return occludeeOrder;
        }
    }

    /// <summary>Per cluster, the box holding its occludees' world boxes.</summary>
    internal ReadOnlySpan<AxisAlignedBox> OccludeeClusterBoxes
    {
        get
        {
            EnsureWorldCache();
            return clusterBoxes;
        }
    }

    /// <summary>The box holding every occludee's world box; false without occludees.</summary>
    internal bool TryGetOccludeeWorldUnion(out AxisAlignedBox union)
    {
        EnsureWorldCache();
        union = occludeeWorldUnion;
        return hasOccludeeWorldUnion;
    }

    /// <summary>The portal's cached world corners, as <see cref="TryGetPortalWorldCorners"/> gives them.</summary>
    internal bool TryCopyPortalWorldCorners(int portalIndex, Vector3[] corners)
    {
        EnsureWorldCache();
        if (portalIndex < 0 || portalIndex >= portalWorldCornersValid.Length || !portalWorldCornersValid[portalIndex]) return false;
        Debug.Assert(corners.Length >= 4, "A portal has four corners.");
        portalWorldCorners.AsSpan(portalIndex * 4, 4).CopyTo(corners);
        return true;
    }

    private void ResetCullingCache(int occludees, bool sharedRenderers)
    {
        CacheVersion++;
        occludeeSuppressed = new byte[occludees];
        sharedOccludeeRenderers = sharedRenderers;
        ForgetRendererState();
        hasWorldCache = false;
    }

    // An unknown basis makes the next application write every renderer, whatever the tracked states say.
    private void ForgetRendererState()
    {
        RendererStateVersion++;
        appliedBasis = AppliedBasis.Unknown;
    }

    private void EnsureWorldCache()
    {
        EnsureRendererCache();
        if (hasWorldCache) return;
        var n = occludeeWorldBounds.Length;
        var any = false;
        var union = default(AxisAlignedBox);
        for (var i = 0; i < n; i++)
        {
            var box = GetOccludeeWorldBounds(i);
            union = any ? union.Encapsulate(box) : box;
            any = true;
        }
        occludeeWorldUnion = union;
        hasOccludeeWorldUnion = any;
        BuildClusters(union);

        var portals = PortalCount;
        portalWorldCorners = new Vector3[portals * 4];
        portalWorldCornersValid = new bool[portals];
        var corners = new Vector3[4];
        for (var p = 0; p < portals; p++)
        {
            if (!TryGetPortalWorldCorners(p, corners)) continue;
            corners.CopyTo(portalWorldCorners, p * 4);
            portalWorldCornersValid[p] = true;
        }
        hasWorldCache = true;
    }

    // Clusters along a Z-order curve over the floor plan: runs of the curve stay in small squares of the room.
    private void BuildClusters(in AxisAlignedBox union)
    {
        var n = occludeeWorldBounds.Length;
        var keys = new long[n];
        occludeeOrder = new int[n];
        var min = union.Min;
        var size = Vector3.Max(union.Size, new Vector3(1e-3f));
        for (var i = 0; i < n; i++)
        {
            var c = occludeeWorldBounds[i].Center;
            var x = (uint)Math.Clamp((int)((c.X - min.X) / size.X * 1023f), 0, 1023);
            var z = (uint)Math.Clamp((int)((c.Z - min.Z) / size.Z * 1023f), 0, 1023);
            keys[i] = ((long)(Spread(x) | (Spread(z) << 1)) << 20) | (uint)i;
            occludeeOrder[i] = i;
        }
        Array.Sort(keys, occludeeOrder);
        var clusters = (n + ClusterSize - 1) / ClusterSize;
        clusterBoxes = new AxisAlignedBox[clusters];
        for (var k = 0; k < clusters; k++)
        {
            var box = occludeeWorldBounds[occludeeOrder[k * ClusterSize]];
            var end = Math.Min(n, (k + 1) * ClusterSize);
            for (var j = k * ClusterSize + 1; j < end; j++) box = box.Encapsulate(occludeeWorldBounds[occludeeOrder[j]]);
            clusterBoxes[k] = box;
        }
    }

    private static uint Spread(uint v)
    {
        v &= 0x3FF;
        v = (v | (v << 16)) & 0x030000FF;
        v = (v | (v << 8)) & 0x0300F00F;
        v = (v | (v << 4)) & 0x030C30C3;
        v = (v | (v << 2)) & 0x09249249;
        return v;
    }

    private bool TrySkipApply(OccludeeNarrowing narrowing, int cellIndex, OccludeeDisplayMode mode, bool[]? flags,
        out AppliedBasis basis, out bool uniformVisible, out int cell)
    {
        basis = AppliedBasis.Uniform;
        uniformVisible = narrowing != OccludeeNarrowing.NoLineOfSight;
        cell = -1;
        var d = Data;
        if (narrowing == OccludeeNarrowing.PortalFrustum && flags is not null)
        {
            basis = AppliedBasis.Flags;
        }
        else if (narrowing == OccludeeNarrowing.BakedCell && d is not null && cellIndex >= 0 && cellIndex < d.ViewCellCount)
        {
            basis = AppliedBasis.Cell;
            cell = cellIndex;
        }
        // Renderers shared by two occludees take the state of the last one written, as a full rewrite gives them.
        if (sharedOccludeeRenderers || appliedBasis == AppliedBasis.Unknown || appliedBasis != basis || appliedMode != mode) return false;
        return basis switch
        {
            AppliedBasis.Uniform => appliedUniformVisible == uniformVisible,
            AppliedBasis.Cell => appliedCell == cell,
            _ => false,
        };
    }

    private void RecordApplied(AppliedBasis basis, bool uniformVisible, int cell, OccludeeDisplayMode mode)
    {
        appliedBasis = basis;
        appliedUniformVisible = uniformVisible;
        appliedCell = cell;
        appliedMode = mode;
    }

    // With full set, both the drawing switch and the tint are written whatever this room last gave the renderers.
    private void SetOccludeeState(int occludeeIndex, bool visible, OccludeeDisplayMode mode, bool full)
    {
        var all = occludeeRenderers;
        if (all is null || occludeeIndex < 0 || occludeeIndex >= all.Length) return;
        Debug.Assert(occludeeSuppressed.Length == all.Length && occludeeHighlighted.Length == all.Length, "Per-occludee state matches the renderer cache.");
        var renderers = all[occludeeIndex];
        var suppressed = mode == OccludeeDisplayMode.Cull && !visible;
        var state = suppressed ? StateSuppressed : StateDrawn;
        if (full || sharedOccludeeRenderers || occludeeSuppressed[occludeeIndex] != state)
        {
            SetRenderers(renderers, suppressed);
            occludeeSuppressed[occludeeIndex] = state;
        }
        var highlighted = mode == OccludeeDisplayMode.Highlight && !visible;
        if (full || highlighted != occludeeHighlighted[occludeeIndex])
        {
            ApplyHighlight(renderers, highlighted);
            occludeeHighlighted[occludeeIndex] = highlighted;
        }
        occludeeVisible[occludeeIndex] = visible;
    }
}
