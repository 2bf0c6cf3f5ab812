using System.Numerics;
using Delve.Engine.Jobs;

namespace Delve.Visibility.SpatialVisibility;

/// <summary>
/// The counts a tick job's arrays are sized from. Cells, portals and occludees are totals over the shared arrays, so
/// rooms that share one baked template may point at one block.
/// </summary>
public readonly record struct SpatialVisibilityTickJobSizes
{
    public int RoomCount { get; init; }

    /// <summary>Slots per room in the link and entry tables: at least the largest portal count.</summary>
    public int PortalStride { get; init; }

    /// <summary>Entries of the per-cell arrays (boxes, thin-evidence flags).</summary>
    public int CellCount { get; init; }

    /// <summary>Words of <c>cellOccludeeBits</c>: per room block, cells × words.</summary>
    public int CellOccludeeWordCount { get; init; }

    /// <summary>Entries of <c>cellPortalMasks</c>: per room block, cells × portals.</summary>
    public int CellPortalMaskCount { get; init; }

    /// <summary>Entries of the occludee boxes.</summary>
    public int OccludeeCount { get; init; }

    /// <summary>Words of each of the five per-room bit buffers: the sum of every room's word count.</summary>
    public int OccludeeWordCount { get; init; }

    /// <summary>Entries of the per-portal arrays (four corners each, valid flags).</summary>
    public int PortalCount { get; init; }

    /// <summary>Words of <c>portalOccludeeBits</c>: per room block, portals × words.</summary>
    public int PortalOccludeeWordCount { get; init; }

    /// <summary>Entries of <c>portalToPortalMasks</c>: per room block, portals × portals.</summary>
    public int PortalToPortalMaskCount { get; init; }
}

public partial struct SpatialVisibilityTickJob
{
    /// <summary>
    /// A job whose every array and list is new, zeroed and sized from the counts (eye arrays for <see cref="MaxEyes"/>),
    /// owned by <paramref name="owner"/>; <c>roomCount</c> and <c>portalStride</c> are set, every other setting is left
    /// at its default for the caller. Every array has at least one element.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">A negative count.</exception>
    public static SpatialVisibilityTickJob Allocate(SpatialVisibilityTickJobSizes sizes, NativeArrayGroup owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var rooms = sizes.RoomCount;
        var stride = sizes.PortalStride;
        var roomEyes = rooms * MaxEyes;
        var words = sizes.OccludeeWordCount;
        NativeArray<T> A<T>(int n) where T : unmanaged
        {
            if (n < 0) throw new ArgumentOutOfRangeException(nameof(sizes), sizes, "Every count of a visibility job must be 0 or more.");
            return owner.Zeroed<T>(Math.Max(n, 1));
        }

        return new SpatialVisibilityTickJob
        {
            eyes = A<Vector3>(MaxEyes),
            eyeExcluded = A<byte>(MaxEyes),
            roomCount = rooms,
            portalStride = stride,
            roomWorldToLocal = A<Matrix4x4>(rooms),
            roomBoundsMin = A<Vector3>(rooms),
            roomBoundsMax = A<Vector3>(rooms),
            roomQueryMin = A<Vector3>(rooms),
            roomQueryMax = A<Vector3>(rooms),
            roomCellSize = A<float>(rooms),
            roomCellStart = A<int>(rooms),
            roomCellCount = A<int>(rooms),
            roomCellBitsStart = A<int>(rooms),
            roomCellPortalMaskStart = A<int>(rooms),
            roomOccludeeStart = A<int>(rooms),
            roomOccludeeCount = A<int>(rooms),
            roomWordStart = A<int>(rooms),
            roomWordCount = A<int>(rooms),
            roomLastWordMask = A<ulong>(rooms),
            roomPortalStart = A<int>(rooms),
            roomPortalCount = A<int>(rooms),
            roomPortalOccStart = A<int>(rooms),
            roomP2PStart = A<int>(rooms),
            cellBoundsMin = A<Vector3>(sizes.CellCount),
            cellBoundsMax = A<Vector3>(sizes.CellCount),
            cellEvidenceThin = A<byte>(sizes.CellCount),
            cellOccludeeBits = A<ulong>(sizes.CellOccludeeWordCount),
            cellPortalMasks = A<ulong>(sizes.CellPortalMaskCount),
            occludeeCenter = A<Vector3>(sizes.OccludeeCount),
            occludeeExtents = A<Vector3>(sizes.OccludeeCount),
            portalCorners = A<Vector3>(sizes.PortalCount * 4),
            portalValid = A<byte>(sizes.PortalCount),
            portalOccludeeBits = A<ulong>(sizes.PortalOccludeeWordCount),
            portalToPortalMasks = A<ulong>(sizes.PortalToPortalMaskCount),
            linkTargetRoom = A<int>(rooms * stride),
            linkTargetPortal = A<int>(rooms * stride),
            roomUsable = A<byte>(rooms),
            roomApplyDirty = A<byte>(rooms),
            appliedNarrowing = A<byte>(roomEyes),
            appliedSignature = A<int>(roomEyes),
            appliedEye = A<Vector3>(roomEyes),
            appliedEyeSlack = A<float>(roomEyes),
            appliedEyeConfig = A<byte>(rooms),
            appliedMode = A<byte>(rooms),
            appliedCullRenderers = A<byte>(rooms),
            appliedCullInstances = A<byte>(rooms),
            visibleBits = A<ulong>(words),
            frustumBits = A<ulong>(words),
            unionBits = A<ulong>(words),
            instancingChannelBits = A<ulong>(words),
            rendererChannelBits = A<ulong>(words),
            candidateRooms = owner.List<int>(),
            overlapRooms = owner.List<int>(),
            insideWithoutCellRooms = owner.List<int>(),
            activeRooms = owner.List<int>(),
            eyeActiveRoomRange = A<IndexRange>(MaxEyes),
            viewerCellPool = owner.List<int>(),
            roomViewerCellRange = A<IndexRange>(roomEyes),
            roomContainsViewer = A<byte>(roomEyes),
            roomHasLineOfSight = A<byte>(roomEyes),
            roomEntryPortals = A<int>(roomEyes * stride),
            roomEntryCount = A<int>(roomEyes),
            visitedEntryBits = A<ulong>((rooms * stride + 63) / 64),
            frontier = owner.List<PortalStep>(),
            changeBuffer = owner.List<int>(),
            roomChangeRange = A<IndexRange>(rooms),
            roomResultFlags = A<byte>(rooms),
            stats = A<int>(StatCount),
            eyeNarrowingScratch = A<byte>(MaxEyes),
            eyeSlackScratch = A<float>(MaxEyes),
            eyeSignatureScratch = A<int>(MaxEyes),
        };
    }
}
