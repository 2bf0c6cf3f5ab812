/*
 * Decides which occludees of each usable room are visible to any eye, and writes the result as
 * visibility bits and a list of changes. ApplyRooms first picks a narrowing and a signature per
 * eye, then skips the room if CanSkipApply finds them equal to the last application. Otherwise
 * RefreshPortalFrustumVisibility tests occludees through the entry portals, and ApplyRoom merges
 * the eyes, reports changes and records what it applied. The per-eye scratch arrays are reused for
 * each room, so these steps must run in this order within one room. Viewer cells, line of sight
 * and entry portals must be filled in beforehand.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Delve.Engine.Mathematics;

namespace Delve.Visibility.SpatialVisibility;

public partial struct SpatialVisibilityTickJob
{
    /// <summary>
    /// Scales a four-bit value (0 to 15) to the range 0 to 0.5, which GetRoomFrustumEyeSlack adds
    /// to 0.75.
    /// </summary>
    private static readonly float s_slackStep = 1f / 30f;

    private void ApplyRooms()
    {
        var eyeConfig = EyeConfiguration();
        for (var room = 0; room < roomCount; room++)
        {
            if (roomUsable[room] == 0) continue;
            stats[StatConsidered]++;

            for (var eye = 0; eye < eyeCount; eye++)
            {
                SpatialOccludeeNarrowing narrowing;
                var slack = 0f;
                if (eyeExcluded[eye] != 0)
                {
                    // An excluded eye adds no bits to the union, so the other eyes alone decide
                    // what is visible.
                    narrowing = SpatialOccludeeNarrowing.NoLineOfSight;
                }
                else
                {
                    narrowing = ResolveNarrowingKind(room, eye);
                    if (narrowing == SpatialOccludeeNarrowing.PortalFrustum) slack = GetRoomFrustumEyeSlack(room, eyes[eye]);
                }
                eyeNarrowingScratch[eye] = (byte)narrowing;
                eyeSlackScratch[eye] = slack;
                eyeSignatureScratch[eye] = ComputeBasisSignature(room, eye, narrowing, slack);
            }

            // The check needs only the cheap scratch values above, so frustum tests are paid for
            // only when something changed. A skipped room gets no result flags or change range
            // here.
            if (CanSkipApply(room, eyeConfig))
            {
                stats[StatSkipped]++;
                continue;
            }

            var wordStart = roomWordStart[room];
            var words = roomWordCount[room];
            // Eyes are merged with OR, so bits left from an earlier application must go first.
            for (var w = 0; w < words; w++) unionBits[wordStart + w] = 0;

            var anyFrustum = false;
            for (var eye = 0; eye < eyeCount; eye++)
            {
                if (eyeNarrowingScratch[eye] != (byte)SpatialOccludeeNarrowing.PortalFrustum) continue;
                anyFrustum = true;
                if (RefreshPortalFrustumVisibility(room, eye, eyes[eye], eyeSlackScratch[eye]))
                {
                    for (var w = 0; w < words; w++) unionBits[wordStart + w] |= frustumBits[wordStart + w];
                }
                else
                {
                    // Without any usable frustum the eye hides nothing. The applied narrowing is
                    // then recorded as AllVisible, so a later tick that resolves to PortalFrustum
                    // again does not match it and tries once more.
                    eyeNarrowingScratch[eye] = (byte)SpatialOccludeeNarrowing.AllVisible;
                }
            }
            if (anyFrustum) stats[StatFrustumRooms]++;

            ApplyRoom(room, eyeConfig);
        }
    }

    /// <summary>
    /// Packs the excluded eyes into the high four bits and the eye count into the low four. Two
    /// eyes with eye 1 excluded give (2 &lt;&lt; 4) | 2 = 34.
    /// </summary>
    private byte EyeConfiguration()
    {
        var mask = 0;
        for (var eye = 0; eye < eyeCount; eye++)
        {
            if (eyeExcluded[eye] != 0) mask |= 1 << eye;
        }
        return (byte)((mask << 4) | (eyeCount & 15));
    }

    /// <summary>
    /// The order of tests matters: a baked cell is preferred, and a room holding the viewer is
    /// settled before line of sight is asked, so it cannot end as NoLineOfSight. Where there is
    /// nothing to judge by (no active rooms, entry portals or occludees), the answer is AllVisible.
    /// </summary>
    private SpatialOccludeeNarrowing ResolveNarrowingKind(int room, int eye)
    {
        if (eyeActiveRoomRange[eye].Count == 0) return SpatialOccludeeNarrowing.AllVisible;
        var slot = eye * roomCount + room;
        if (roomViewerCellRange[slot].Count > 0) return SpatialOccludeeNarrowing.BakedCell;
        if (roomContainsViewer[slot] != 0 || narrowOtherRooms == 0) return SpatialOccludeeNarrowing.AllVisible;
        if (roomHasLineOfSight[slot] == 0) return SpatialOccludeeNarrowing.NoLineOfSight;
        if (roomEntryCount[slot] == 0 || roomOccludeeCount[room] == 0) return SpatialOccludeeNarrowing.AllVisible;
        return SpatialOccludeeNarrowing.PortalFrustum;
    }

    /// <summary>
    /// How far the eye may move before the room's frustum result must be refreshed. The top four
    /// bits of a hash of the room index vary it from 0.75 to 1.25 times the base, so rooms do not
    /// all refresh at the same movement. Room 1 gets k = 9 and a factor of 1.05: a base of 0.1
    /// gives 0.105, doubled from one band width away and tripled from two.
    /// </summary>
    private float GetRoomFrustumEyeSlack(int room, Vector3 p)
    {
        var baseSlack = frustumEyeSlack;
        if (!(baseSlack > 0)) return 0f;
        var h = unchecked((uint)room * 2654435761u);
        var k = h >> 28;
        var s = baseSlack * (0.75f + k * s_slackStep);
        var d2 = BoundsSqrDistance(roomBoundsMin[room], roomBoundsMax[room], p);
        var w = slackDistanceBandWidth;
        if (d2 >= (2 * w) * (2 * w)) return 3 * s;
        if (d2 >= w * w) return 2 * s;
        return s;
    }

    /// <summary>
    /// Hashes, in order, the inputs the narrowing rests on, so that CanSkipApply can compare one
    /// number. Cells 5 and 8 give (17 * 31 + 5) * 31 + 8 = 16500. The eye position is left out,
    /// since it is compared against the slack instead; the slack itself is included, so crossing a
    /// distance band forces a new application.
    /// </summary>
    private int ComputeBasisSignature(int room, int eye, SpatialOccludeeNarrowing narrowing, float slack)
    {
        unchecked
        {
            var slot = eye * roomCount + room;
            switch (narrowing)
            {
                case SpatialOccludeeNarrowing.PortalFrustum:
                {
                    var h = usePortalOccludeeMask != 0 ? 31 : 17;
                    h = h * 31 + BitConverter.SingleToInt32Bits(slack);
                    var count = roomEntryCount[slot];
                    h = h * 31 + count;
                    for (var i = 0; i < count; i++) h = h * 31 + roomEntryPortals[slot * portalStride + i];
                    return h;
                }
                case SpatialOccludeeNarrowing.BakedCell:
                {
                    var h = 17;
                    var cells = roomViewerCellRange[slot];
                    for (var i = 0; i < cells.Count; i++) h = h * 31 + viewerCellPool[cells.Start + i];
                    // Keeps 0 for the narrowings that have no inputs to hash.
                    return h == 0 ? 1 : h;
                }
                default:
                    return 0;
            }
        }
    }

    private bool CanSkipApply(int room, byte eyeConfig)
    {
        if (roomApplyDirty[room] != 0) return false;
        if (appliedEyeConfig[room] != eyeConfig || appliedMode[room] != toggleMode
            || appliedCullRenderers[room] != cullRenderers || appliedCullInstances[room] != cullInstances)
        {
            return false;
        }
        for (var eye = 0; eye < eyeCount; eye++)
        {
            // Applied state is laid out by room and then eye, unlike the eye-major slots of the
            // per-tick arrays.
            var slot = room * MaxEyes + eye;
            var narrowing = eyeNarrowingScratch[eye];
            if (appliedNarrowing[slot] != narrowing || appliedSignature[slot] != eyeSignatureScratch[eye]) return false;
            if (narrowing != (byte)SpatialOccludeeNarrowing.PortalFrustum) continue;
            // The slack of the last application counts here, because the stored bits were widened
            // for that one. With no slack, any movement of the eye forces a refresh.
            var appliedSlack = appliedEyeSlack[slot];
            if (appliedSlack > 0)
            {
                if (Vector3.DistanceSquared(eyes[eye], appliedEye[slot]) > appliedSlack * appliedSlack) return false;
            }
            else if (eyes[eye] != appliedEye[slot])
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Fills the room's frustumBits for one eye with the occludees seen through any entry portal,
    /// widened to hold for eye positions within s of p. Returns false if the room has no words or
    /// entries, or if no portal gives a frustum; the caller then treats the room as all visible.
    /// </summary>
    private bool RefreshPortalFrustumVisibility(int room, int eye, Vector3 p, float s)
    {
        var words = roomWordCount[room];
        var slot = eye * roomCount + room;
        var entries = roomEntryCount[slot];
        if (words == 0 || entries == 0) return false;

        var wordStart = roomWordStart[room];
        for (var w = 0; w < words; w++) frustumBits[wordStart + w] = 0;
        var nearLimit = s > MinFrustumPortalDistance ? s : MinFrustumPortalDistance;
        var roomCenter = (roomBoundsMin[room] + roomBoundsMax[room]) * 0.5f;
        var roomExtents = (roomBoundsMax[room] - roomBoundsMin[room]) * 0.5f;
        var occStart = roomPortalOccStart[room];
        // Without a per-portal mask, each occludee of the room is a candidate for each portal.
        var allCandidates = usePortalOccludeeMask == 0 || occStart < 0;
        var built = false;
        Span<Vector4> planes = stackalloc Vector4[4];

        for (var i = 0; i < entries; i++)
        {
            var q = roomEntryPortals[slot * portalStride + i];
            var portal = roomPortalStart[room] + q;
            if (portalValid[portal] == 0) continue;
            var c0 = portalCorners[portal * 4];
            var c1 = portalCorners[portal * 4 + 1];
            var c2 = portalCorners[portal * 4 + 2];
            var c3 = portalCorners[portal * 4 + 3];
            if (!TryBuildFrustum(c0, c1, c2, c3, p, planes)) continue;
            built = true;

            var near = false;
            var widening = 0f;
            if (s > 0)
            {
                // Moving by s can bring the eye to within d - s of the portal. Too close, the side
                // planes swing too far to bound, so candidates are accepted untested: s = 0.5 and
                // d = 0.9 leave 0.4, below the limit. Otherwise the ratio bounds the swing: s =
                // 0.1 and d = 2.1 give 0.05.
                var d = DistanceToPortal(c0, c1, c3, p);
                if (d - s < nearLimit) near = true;
                else widening = s / (d - s);
            }
            // A room box wholly inside the frustum needs no test per occludee.
            var everyCandidate = near || ContainsBounds(planes, roomCenter, roomExtents);

            for (var w = 0; w < words; w++)
            {
                var candidates = allCandidates ? ulong.MaxValue : portalOccludeeBits[occStart + q * words + w];
                // Occludees already seen through an earlier portal are not tested again.
                candidates &= ~frustumBits[wordStart + w];
                candidates &= GetWordValidMask(room, w, words);
                if (everyCandidate)
                {
                    frustumBits[wordStart + w] |= candidates;
                    continue;
                }
                var visible = 0UL;
                while (candidates != 0)
                {
                    var bit = BitOperations.TrailingZeroCount(candidates);
                    candidates &= candidates - 1;
                    stats[StatFrustumTests]++;
                    var occludee = roomOccludeeStart[room] + w * 64 + bit;
                    var c = occludeeCenter[occludee];
                    var x = occludeeExtents[occludee];
                    // A plane's shift grows with distance from the eye, so the ratio is multiplied
                    // by an upper bound on the distance to the box's far corner: the sum of axis
                    // distances and extents, plus s. With a ratio of 0.05, s = 0.1 and a sum of
                    // 10, that is 0.505. It is at least s, as the eye itself may move that far.
                    var expansion = widening == 0 ? 0f
                        : MathF.Max(s, widening * (MathF.Abs(c.X - p.X) + MathF.Abs(c.Y - p.Y) + MathF.Abs(c.Z - p.Z) + x.X + x.Y + x.Z + s));
                    if (Intersects(planes, c, x, expansion)) visible |= 1UL << bit;
                }
                frustumBits[wordStart + w] |= visible;
            }
        }
        return built;
    }

    /// <summary>
    /// Drops the bits past the room's last occludee; without it, all-ones words would report
    /// occludees that do not exist.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ulong GetWordValidMask(int room, int word, int words) => word == words - 1 ? roomLastWordMask[room] : ulong.MaxValue;

    /// <summary>The four side planes of the volume from the eye through a portal; false when any is degenerate.</summary>
    public static bool TryBuildFrustum(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, Vector3 eye, Span<Vector4> planes)
    {
        planes.Clear();
        // The centroid tells each plane which side is inside, so the corners may wind either way
        // but must follow the outline.
        var centroid = (c0 + c1 + c2 + c3) * 0.25f;
        if (!TryBuildPlane(c0, c1, eye, centroid, out planes[0])) return false;
        if (!TryBuildPlane(c1, c2, eye, centroid, out planes[1])) return false;
        if (!TryBuildPlane(c2, c3, eye, centroid, out planes[2])) return false;
        if (!TryBuildPlane(c3, c0, eye, centroid, out planes[3])) return false;
        return true;
    }

    /// <summary>
    /// Builds the plane through the eye and the edge a to b, with its normal turned so the centroid
    /// is not on the negative side. Fails when the edge has almost no length or the eye lies nearly
    /// on its line, as the cross product then gives no usable direction.
    /// </summary>
    private static bool TryBuildPlane(Vector3 a, Vector3 b, Vector3 eye, Vector3 centroid, out Vector4 plane)
    {
        var n = Vector3.Cross(a - eye, b - eye);
        if (n.LengthSquared() < DegenerateNormalSqrMagnitude)
        {
            plane = default;
            return false;
        }
        n = Vector3.Normalize(n);
        var w = -Vector3.Dot(n, eye);
        if (Vector3.Dot(n, centroid) + w < 0)
        {
            n = -n;
            w = -w;
        }
        plane = new Vector4(n, w);
        return true;
    }

    /// <summary>Whether a box passes all four planes with the expansion.</summary>
    public static bool Intersects(ReadOnlySpan<Vector4> planes, Vector3 center, Vector3 extents, float expansion) =>
        Boxes.TouchesAll(MemoryMarshal.Cast<Vector4, Plane>(planes[..4]), center, extents, expansion);

    /// <summary>Whether a box lies inside all four planes.</summary>
    public static bool ContainsBounds(ReadOnlySpan<Vector4> planes, Vector3 center, Vector3 extents) =>
        Boxes.InsideAll(MemoryMarshal.Cast<Vector4, Plane>(planes[..4]), center, extents);

    /// <summary>Distance from the eye to the parallelogram spanned at c0 by c1 − c0 and c3 − c0.</summary>
    public static float DistanceToPortal(Vector3 c0, Vector3 c1, Vector3 c3, Vector3 p)
    {
        var u = c1 - c0;
        var v = c3 - c0;
        var uu = u.LengthSquared();
        var vv = v.LengthSquared();
        // A collapsed edge counts as distance 0, which makes the caller treat the portal as near
        // when there is slack.
        if (uu < 1e-8f || vv < 1e-8f) return 0f;
        // Clamping the projection on each edge gives the nearest point of a rectangle. With c0 at
        // the origin, edges (2,0,0) and (0,2,0) and p = (3,1,4), s is 1 and t is 0.5, so the point
        // is (2,1,0) and the distance about 4.12.
        var s = Math.Clamp(Vector3.Dot(p - c0, u) / uu, 0f, 1f);
        var t = Math.Clamp(Vector3.Dot(p - c0, v) / vv, 0f, 1f);
        return (c0 + u * s + v * t - p).Length();
    }

    private void ApplyRoom(int room, byte eyeConfig)
    {
        // Must be read before the applied values are overwritten below. A full application reports
        // each valid occludee, changed or not; a change of eyes alone reports only differences.
        var full = roomApplyDirty[room] != 0 || appliedMode[room] != toggleMode
            || appliedCullRenderers[room] != cullRenderers || appliedCullInstances[room] != cullInstances;
        var flags = FlagProcessed;
        if (full) flags |= FlagForceApply;
        if (appliedMode[room] == (byte)SpatialRendererToggleMode.RendererEnabled && toggleMode != (byte)SpatialRendererToggleMode.RendererEnabled)
        {
            flags |= FlagClearEnabledOverride;
        }
        roomResultFlags[room] = flags;

        // One eye with no narrowing makes the whole room visible, whatever the other eyes see.
        var allVisible = false;
        for (var eye = 0; eye < eyeCount; eye++)
        {
            if (eyeNarrowingScratch[eye] == (byte)SpatialOccludeeNarrowing.AllVisible) allVisible = true;
        }

        var wordStart = roomWordStart[room];
        var words = roomWordCount[room];
        var changeStart = changeBuffer.Length;
        for (var w = 0; w < words; w++)
        {
            var valid = GetWordValidMask(room, w, words);
            ulong word;
            if (allVisible)
            {
                word = ulong.MaxValue;
            }
            else
            {
                // The union already holds the frustum eyes; baked cells are added here, and eyes
                // without line of sight add nothing.
                word = unionBits[wordStart + w];
                for (var eye = 0; eye < eyeCount; eye++)
                {
                    if (eyeNarrowingScratch[eye] != (byte)SpatialOccludeeNarrowing.BakedCell) continue;
                    var cells = roomViewerCellRange[eye * roomCount + room];
                    for (var i = 0; i < cells.Count; i++)
                    {
                        var cell = viewerCellPool[cells.Start + i];
                        word |= cellOccludeeBits[roomCellBitsStart[room] + cell * words + w];
                    }
                }
            }
            // Occludees in a channel whose culling is off stay visible.
            if (cullInstances == 0) word |= instancingChannelBits[wordStart + w];
            if (cullRenderers == 0) word |= rendererChannelBits[wordStart + w];
            word &= valid;

            var report = full ? valid : (word ^ visibleBits[wordStart + w]) & valid;
            while (report != 0)
            {
                var bit = BitOperations.TrailingZeroCount(report);
                report &= report - 1;
                var visible = (word >> bit) & 1UL;
                // The low bit holds the visibility and the rest the occludee's index in the room:
                // word 1, bit 3, visible gives (67 << 1) | 1 = 135.
                changeBuffer.Add(((w * 64 + bit) << 1) | (int)visible);
                stats[StatOccludeeWrites]++;
            }
            visibleBits[wordStart + w] = word;
        }
        // Rooms share one change buffer, so each keeps the range it appended.
        roomChangeRange[room] = new IndexRange(changeStart, changeBuffer.Length - changeStart);

        for (var eye = 0; eye < eyeCount; eye++)
        {
            var slot = room * MaxEyes + eye;
            appliedNarrowing[slot] = eyeNarrowingScratch[eye];
            appliedSignature[slot] = eyeSignatureScratch[eye];
            // Only an application moves this reference position, so small movements over several
            // skipped ticks add up until they exceed the slack.
            appliedEye[slot] = eyes[eye];
            appliedEyeSlack[slot] = eyeSlackScratch[eye];
        }
        appliedEyeConfig[room] = eyeConfig;
        appliedMode[room] = toggleMode;
        appliedCullRenderers[room] = cullRenderers;
        appliedCullInstances[room] = cullInstances;
        roomApplyDirty[room] = 0;
    }
}
