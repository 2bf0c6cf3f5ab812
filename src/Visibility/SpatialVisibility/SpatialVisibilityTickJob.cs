using System.Numerics;
using Delve.Engine.Jobs;

namespace Delve.Visibility.SpatialVisibility;

/// <summary>
/// One tick of room-and-portal visibility for up to four eyes over flat arrays the caller owns. The job is incremental:
/// per room it remembers what it applied last and emits only occludees whose visibility flipped.
/// Matrices are stored by columns: <see cref="Vector3.Transform(Vector3, Matrix4x4)"/> maps a point as
/// column0·x + column1·y + column2·z + column3 because System.Numerics keeps row i of its matrix where column i belongs.
/// The job checks no index: the caller guarantees every layout.
/// </summary>
public partial struct SpatialVisibilityTickJob : IJob
{
    public const int StatConsidered = 0;
    public const int StatSkipped = 1;
    public const int StatFrustumRooms = 2;
    public const int StatFrustumTests = 3;
    public const int StatOccludeeWrites = 4;
    public const int StatEvidenceThin = 5;
    public const int StatCount = 6;

    public const byte FlagProcessed = 1;
    public const byte FlagForceApply = 2;
    public const byte FlagClearEnabledOverride = 4;

    public const int MaxEyes = 4;
    public const float NearestCellFallbackDistance = 1.5f;
    public const float MinFrustumPortalDistance = 0.25f;
    public const float DegenerateNormalSqrMagnitude = 1e-10f;

    private const float NearestCellFallbackSqrDistance = 2.25f;

    // Inputs and state, in declaration order. Fields marked R are never written by the job.
    public NativeArray<Vector3> eyes; // R
    public int eyeCount;
    public NativeArray<byte> eyeExcluded; // R
    public int roomCount;
    public int portalStride;
    public int maxPortalDepth;
    public float frustumEyeSlack;
    public float slackDistanceBandWidth;
    public byte narrowOtherRooms;
    public byte usePortalOccludeeMask;
    public byte cullRenderers;
    public byte cullInstances;
    public byte toggleMode;
    public NativeArray<Matrix4x4> roomWorldToLocal; // R
    public NativeArray<Vector3> roomBoundsMin; // R
    public NativeArray<Vector3> roomBoundsMax; // R
    public NativeArray<Vector3> roomQueryMin; // R
    public NativeArray<Vector3> roomQueryMax; // R
    public NativeArray<float> roomCellSize; // R
    public NativeArray<int> roomCellStart; // R
    public NativeArray<int> roomCellCount; // R
    public NativeArray<int> roomCellBitsStart; // R
    public NativeArray<int> roomCellPortalMaskStart; // R
    public NativeArray<int> roomOccludeeStart; // R
    public NativeArray<int> roomOccludeeCount; // R
    public NativeArray<int> roomWordStart; // R
    public NativeArray<int> roomWordCount; // R
    public NativeArray<ulong> roomLastWordMask; // R
    public NativeArray<int> roomPortalStart; // R
    public NativeArray<int> roomPortalCount; // R
    public NativeArray<int> roomPortalOccStart; // R
    public NativeArray<int> roomP2PStart; // R
    public NativeArray<Vector3> cellBoundsMin; // R
    public NativeArray<Vector3> cellBoundsMax; // R
    public NativeArray<byte> cellEvidenceThin; // R
    public NativeArray<ulong> cellOccludeeBits; // R
    public NativeArray<ulong> cellPortalMasks; // R
    public NativeArray<Vector3> occludeeCenter; // R
    public NativeArray<Vector3> occludeeExtents; // R
    public NativeArray<Vector3> portalCorners; // R
    public NativeArray<byte> portalValid; // R
    public NativeArray<ulong> portalOccludeeBits; // R
    public NativeArray<ulong> portalToPortalMasks; // R
    public NativeArray<int> linkTargetRoom; // R
    public NativeArray<int> linkTargetPortal; // R
    public NativeArray<byte> roomUsable; // R
    public NativeArray<byte> roomApplyDirty;
    public NativeArray<byte> appliedNarrowing;
    public NativeArray<int> appliedSignature;
    public NativeArray<Vector3> appliedEye;
    public NativeArray<float> appliedEyeSlack;
    public NativeArray<byte> appliedEyeConfig;
    public NativeArray<byte> appliedMode;
    public NativeArray<byte> appliedCullRenderers;
    public NativeArray<byte> appliedCullInstances;
    public NativeArray<ulong> visibleBits;
    public NativeArray<ulong> frustumBits;
    public NativeArray<ulong> unionBits;
    public NativeArray<ulong> instancingChannelBits; // R
    public NativeArray<ulong> rendererChannelBits; // R
    public NativeList<int> candidateRooms;
    public NativeList<int> overlapRooms;
    public NativeList<int> insideWithoutCellRooms;
    public NativeList<int> activeRooms;
    public NativeArray<IndexRange> eyeActiveRoomRange;
    public NativeList<int> viewerCellPool;
    public NativeArray<IndexRange> roomViewerCellRange;
    public NativeArray<byte> roomContainsViewer;
    public NativeArray<byte> roomHasLineOfSight;
    public NativeArray<int> roomEntryPortals;
    public NativeArray<int> roomEntryCount;
    public NativeArray<ulong> visitedEntryBits;
    public NativeList<PortalStep> frontier;
    public NativeList<int> changeBuffer;
    public NativeArray<IndexRange> roomChangeRange;
    public NativeArray<byte> roomResultFlags;
    public NativeArray<int> stats;
    public NativeArray<byte> eyeNarrowingScratch;
    public NativeArray<float> eyeSlackScratch;
    public NativeArray<int> eyeSignatureScratch;

    /// <summary>Runs one tick: clear the frame state, resolve every eye's rooms, cells and line of sight, apply the rooms.</summary>
    public void Execute()
    {
        ClearFrameState();
        for (var eye = 0; eye < eyeCount; eye++)
        {
            if (eyeExcluded[eye] != 0)
            {
                eyeActiveRoomRange[eye] = new IndexRange(activeRooms.Length, 0);
                for (var room = 0; room < roomCount; room++)
                {
                    var slot = eye * roomCount + room;
                    roomHasLineOfSight[slot] = 0;
                    roomEntryCount[slot] = 0;
                }
                continue;
            }
            ResolveViewerCells(eye);
            RebuildLineOfSight(eye);
        }
        ApplyRooms();
    }

    private void ClearFrameState()
    {
        for (var i = 0; i < StatCount; i++) stats[i] = 0;
        for (var room = 0; room < roomCount; room++) roomResultFlags[room] = 0;
        for (var eye = 0; eye < eyeCount; eye++)
        {
            for (var room = 0; room < roomCount; room++)
            {
                var slot = eye * roomCount + room;
                roomViewerCellRange[slot] = default;
                roomContainsViewer[slot] = 0;
            }
        }
        activeRooms.Clear();
        viewerCellPool.Clear();
        changeBuffer.Clear();
    }

    private static bool Contains(Vector3 min, Vector3 max, Vector3 p) =>
        min.X <= p.X && p.X <= max.X && min.Y <= p.Y && p.Y <= max.Y && min.Z <= p.Z && p.Z <= max.Z;

    /// <summary>Squared distance from a point to a box: per axis max(min − p, p − max, 0)².</summary>
    public static float BoundsSqrDistance(Vector3 min, Vector3 max, Vector3 p)
    {
        var dx = MathF.Max(MathF.Max(min.X - p.X, p.X - max.X), 0f);
        var dy = MathF.Max(MathF.Max(min.Y - p.Y, p.Y - max.Y), 0f);
        var dz = MathF.Max(MathF.Max(min.Z - p.Z, p.Z - max.Z), 0f);
        return dx * dx + dy * dy + dz * dz;
    }
}
