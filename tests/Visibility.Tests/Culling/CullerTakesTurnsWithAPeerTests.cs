using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Engine.Rendering;
using Delve.Tools.RoomBake.Baking;
using Visibility.Tests.Fixtures;

namespace Visibility.Tests.Culling;

public sealed class CullerTakesTurnsWithAPeerTests
{
    private const int CullerFrames = 7;
    private const int PeerFrames = 5;

    // The culler and a brute-force peer (every occludee's box against the camera's view volume) take turns at the
    // same renderers while the viewer walks the grid looking around. Whenever the culler is on, no occludee in the
    // camera's view with a clear line of sight from the eye to its centre may be left suppressed, whatever the peer
    // wrote while the culler was off. The check knows nothing of the culler's cells, portals or caches. The walk's depth
    // limit spans the grid: down a row of doorways the eye sees further than the default eight rooms.
    [Theory]
    [InlineData(4, true)]
    [InlineData(4, false)]
    [InlineData(8, true)]
    [InlineData(8, false)]
    [InlineData(16, true)]
    [InlineData(16, false)]
    public void NoOccludeeInClearViewIsLeftSuppressedWhenTheCullerTakesOverAgain(int side, bool narrowing)
    {
        using var f = new GridDungeonFixture(side, props: 24, seed: side, propReach: 5f, reference: false);
        f.Culler.NarrowOtherRooms = narrowing;
        f.Culler.MaxPortalDepth = 2 * side;
        var camera = f.Viewer.AddComponent<Camera>();
        var drawers = f.Rooms.Select(ReferenceRoomCuller.OccludeeRenderers).ToArray();
        // Walls and pillars a little thinner, so that a line grazing a face counts as clear, as the bake counts it.
        var solids = f.Rooms.Select(room => f.LocalSolids.Select(b => b.Transformed(room.Transform.LocalToWorld).Expanded(-0.05f)).ToArray()).ToArray();
        var planes = new Plane[6];
        var path = Walk(side);

        int inView = 0, suppressedInView = 0, peerSuppressed = 0, firstBad = -1;
        for (var frame = 0; frame < path.Length; frame++)
        {
            var cullerTurn = frame % (CullerFrames + PeerFrames) < CullerFrames;
            f.Culler.Enabled = cullerTurn;
            f.Viewer.Transform.Position = path[frame].Eye;
            f.Viewer.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, path[frame].Yaw);
            f.World.Step();
            Planes.ExtractFrustum(camera.ViewMatrix * camera.ProjectionMatrix(16f / 9f), planes);
            var eye = path[frame].Eye;

            for (var r = 0; r < f.Rooms.Length; r++)
            {
                for (var i = 0; i < drawers[r].Length; i++)
                {
                    var box = f.Rooms[r].GetOccludeeWorldBounds(i);
                    var inFrustum = Planes.BoxTouchesAll(planes, box);
                    foreach (var drawer in drawers[r][i])
                    {
                        if (!cullerTurn)
                        {
                            drawer.DrawingSuppressed = !inFrustum;
                            if (!inFrustum) peerSuppressed++;
                        }
                        else if (inFrustum && ClearSight(eye, box.Center, solids, f.Side))
                        {
                            inView++;
                            if (!drawer.DrawingSuppressed) continue;
                            suppressedInView++;
                            if (firstBad < 0) firstBad = frame;
                        }
                    }
                }
            }
        }

        Assert.True(inView > 100 && peerSuppressed > 100, $"the walk sees {inView} occludees in clear view, the peer suppressed {peerSuppressed}");
        Assert.True(suppressedInView == 0,
            $"{suppressedInView} of {inView} occludees in clear view left suppressed, first at frame {firstBad} ({firstBad % (CullerFrames + PeerFrames)} into a culler turn)");
    }

    // The line from the eye to the point crosses no wall or pillar of the rooms its floor-plan box overlaps.
    private static bool ClearSight(Vector3 eye, Vector3 target, AxisAlignedBox[][] solids, int side)
    {
        var lo = Vector3.Min(eye, target);
        var hi = Vector3.Max(eye, target);
        static int Cell(float v, int side) => Math.Clamp((int)MathF.Floor(v / GridDungeonFixture.Spacing + 0.5f), 0, side - 1);
        for (var z = Cell(lo.Z, side); z <= Cell(hi.Z, side); z++)
        {
            for (var x = Cell(lo.X, side); x <= Cell(hi.X, side); x++)
            {
                foreach (var solid in solids[z * side + x])
                {
                    if (Segment.Hits(eye, target, solid)) return false;
                }
            }
        }
        return true;
    }

    // From room centre to room centre along the grid's rows and columns (through the doorways), looking around as it
    // goes: the view swings up to 80 degrees either side of the way ahead. Twenty turns of the culler and the peer.
    private static (Vector3 Eye, float Yaw)[] Walk(int side)
    {
        var random = new Random(side);
        var stops = new List<(int X, int Z)> { (0, 0) };
        for (var i = 0; i < 6; i++)
        {
            var (x, z) = stops[^1];
            stops.Add(i % 2 == 0 ? (random.Next(side), z) : (x, random.Next(side)));
        }
        var path = new List<(Vector3, float)>();
        for (var s = 1; s < stops.Count; s++)
        {
            var from = new Vector3(stops[s - 1].X, 0, stops[s - 1].Z) * GridDungeonFixture.Spacing + new Vector3(0, 1.7f, 0);
            var to = new Vector3(stops[s].X, 0, stops[s].Z) * GridDungeonFixture.Spacing + new Vector3(0, 1.7f, 0);
            var way = to - from;
            if (way.LengthSquared() < 1e-6f) continue;
            var ahead = MathF.Atan2(way.X, way.Z);
            var steps = (int)(way.Length() / 0.8f);
            for (var k = 0; k < steps; k++)
            {
                var swing = MathF.Sin(path.Count * 0.45f) * 1.4f;
                path.Add((Vector3.Lerp(from, to, k / (float)steps), ahead + swing));
            }
        }
        return path.Take(20 * (CullerFrames + PeerFrames)).ToArray();
    }
}
