/*
 * Turns a room template into visibility data by testing straight segments between sample points.
 * Bake checks the template, BuildCells lays out the view cells with their eye points, and
 * VisibleSubCells and AnyClear test those points against doorway and prop samples. Problems in the
 * template are collected as errors, so a failed bake still returns data with a status. The solids
 * and the ray counter are fields replaced at the start of each Bake, so one instance must not run
 * two bakes at the same time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Tools.RoomBake.Templates;
using Delve.Visibility.Baked;

namespace Delve.Tools.RoomBake.Baking;

/// <summary>
/// Bakes a room template: view cells on a grid over its floors, and by ray tests against its solid boxes, what each
/// cell sees of every doorway and prop, and which doorway is seen through which. Sampling is conservative: a thing
/// counts as visible when any sample of the cell sees any sample of the thing.
/// </summary>
public sealed class RoomBaker
{
    /// <summary>Solids are shrunk by this much so that rays grazing a face count as clear.</summary>
    public const float OccluderShrink = 0.01f;

    // Eye samples per cell: a grid across x and z at these fractions, at these heights above the floor.
    private static readonly float[] s_sampleFractions = [0.02f, 0.34f, 0.66f, 0.98f];
    private static readonly float[] s_sampleHeights = [0.3f, 1.2f, 2.1f, 3.0f, 3.9f];
    // Target samples on each face of a prop, as fractions of the face; inset a little from the edges.
    private static readonly float[] s_faceFractions = [0.03f, 0.5f, 0.97f];

    /// <summary>
    /// The shrunken walls of the current bake, read by both EyeSamples and AnyClear.
    /// </summary>
    private List<AxisAlignedBox> _solids = [];
    private long _rays;

    /// <summary>Bakes one template; a template with no doorway or with overlapping cells fails with a clear error.</summary>
    public RoomBakeResult Bake(RoomTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var clock = Stopwatch.StartNew();
        var errors = new List<string>();
        _rays = 0;
        var name = string.IsNullOrEmpty(template.name) ? "(unnamed)" : template.name;
        var bounds = template.Bounds;
        var cellSize = template.cellSize;
        var s = template.portalSubdivision;
        if (cellSize <= 0f) errors.Add(string.Create(CultureInfo.InvariantCulture, $"room '{name}': cell size must be positive, got {cellSize}"));
        if (!PrecomputedVisibilityMask.IsValidSubdivision(s)) errors.Add($"room '{name}': doorway subdivision must be 1, 2, 4 or 8, got {s}");

        // Must be set before BuildCells, whose eye points are tested against it. Only walls go in:
        // floors and props block no ray.
        _solids = template.boxes.Where(b => b.kind == TemplateBox.Wall).Select(b => b.Box.Expanded(-OccluderShrink)).ToList();
        var portals = template.portals.Select(ToPortal).ToList();
        var occludees = new List<PrecomputedVisibilityOccludeeData>();
        var propBoxes = new List<AxisAlignedBox>();
        for (var i = 0; i < template.boxes.Count; i++)
        {
            var box = template.boxes[i];
            if (box.kind != TemplateBox.Prop) continue;
            // The index i counts all boxes of the template, not just props. Occludees and
            // propBoxes grow together, so one position serves both lists later.
            occludees.Add(new PrecomputedVisibilityOccludeeData(box.name, [i], box.Box));
            propBoxes.Add(box.Box);
        }
        if (portals.Count == 0) errors.Add($"room '{name}': has no doorway, so nothing outside it could ever be seen from it; add a portal");

        // With errors present no grid is built, which also keeps a zero or negative cell size out
        // of the divisions there. BuildCells may add an error of its own, so the status is decided
        // only afterwards.
        var cells = errors.Count == 0 ? BuildCells(template, bounds, cellSize, errors) : [];
        var status = RoomBakeStatus.Success;
        // The order matters. A missing doorway outranks other errors, and overlapping cells, which
        // also come back as an empty list, must be caught as Failed before the empty list is read
        // as no walkable space. NoOccluder is no error: the bake goes on with every ray clear.
        if (portals.Count == 0) status = RoomBakeStatus.NoPortal;
        else if (errors.Count > 0) status = RoomBakeStatus.Failed;
        else if (cells.Count == 0)
        {
            status = RoomBakeStatus.NoWalkableSpace;
            errors.Add($"room '{name}': no walkable view cell (no floor box, or every cell lies inside a solid)");
        }
        else if (_solids.Count == 0) status = RoomBakeStatus.NoOccluder;

        var walkablePoints = 0;
        var portalToPortal = new List<long>();
        if (status is RoomBakeStatus.Success or RoomBakeStatus.NoOccluder)
        {
            var portalTargets = portals.Select(p => SubCellPoints(p, s)).ToList();
            var propTargets = propBoxes.Select(FacePoints).ToList();
            foreach (var (cell, eyes) in cells)
            {
                walkablePoints += eyes.Count;
                cell.walkablePointCount = eyes.Count;
                cell.sampleCount = eyes.Count;
                cell.ClearPortalMasks();
                // Masks are added in the order of the portals list, so a mask's position tells its
                // doorway.
                foreach (var targets in portalTargets) cell.AddPortalMask(VisibleSubCells(eyes, targets));
                cell.ResetOccludeeVisibility(occludees.Count);
                for (var o = 0; o < propTargets.Count; o++)
                {
                    if (AnyClear(eyes, propTargets[o])) cell.SetOccludeeVisible(o);
                }
            }
            for (var from = 0; from < portals.Count; from++)
            {
                for (var to = 0; to < portals.Count; to++)
                {
                    // Entries run row by row: from * count + to, so with three doorways the pair 1
                    // to 2 is entry 5. Bit i is set when any sub-cell of the first doorway sees
                    // sub-cell i of the second. The cast keeps all 64 bits; at subdivision 8 a set
                    // bit 63 makes the number negative.
                    portalToPortal.Add(from == to ? 0 : unchecked((long)VisibleSubCells(portalTargets[from], portalTargets[to])));
                }
            }
        }

        var data = new PrecomputedVisibilityRoomData { Name = name };
        // Failed bakes come through here too, with no cells and an empty doorway table.
        data.SetBakedContent(status, bounds, cellSize, s, portals, cells.Select(c => c.Cell).ToList(), occludees, portalToPortal);
        var seconds = clock.Elapsed.TotalSeconds;
        var outcome = string.Create(CultureInfo.InvariantCulture,
            $"{name}: {status}, {cells.Count} view cells, {portals.Count} doorways, {occludees.Count} occludees, {_solids.Count} solids, {_rays} rays");
        // The time goes to the console only: the data holds what the inputs decide, so equal templates bake to equal bytes.
        data.SetBakeInfo("Rooms/" + name, template.guid, OccluderShrink, _solids.Count * 12, walkablePoints, (int)Math.Min(_rays, int.MaxValue), 0,
            errors.Count == 0 ? outcome : string.Join("; ", errors));
        var summary = string.Create(CultureInfo.InvariantCulture, $"{outcome}, {seconds:0.000} s");
        return new RoomBakeResult { Data = data, Errors = errors, Summary = summary };
    }

    private List<(PrecomputedVisibilityViewCell Cell, List<Vector3> Eyes)> BuildCells(RoomTemplate template, AxisAlignedBox bounds, float cellSize, List<string> errors)
    {
        var cells = new List<(PrecomputedVisibilityViewCell, List<Vector3>)>();
        var min = bounds.Min;
        var max = bounds.Max;
        // The small subtraction absorbs float error: a width of 10 at cell size 2.5 stays at 4
        // columns even if the quotient comes out slightly above 4. A width of 11 gives 4.4 and so
        // 5 columns, the last cut to a width of 1 by the Min below.
        var columnsX = (int)MathF.Ceiling((max.X - min.X) / cellSize - 1e-4f);
        var columnsZ = (int)MathF.Ceiling((max.Z - min.Z) / cellSize - 1e-4f);
        foreach (var floor in template.boxes.Where(b => b.kind == TemplateBox.Floor).Select(b => b.Box))
        {
            var top = floor.Max.Y;
            // Cells reach from the floor's top to the top of the room, so a floor at or above that
            // height leaves no space for one.
            if (top >= max.Y) continue;
            for (var z = 0; z < columnsZ; z++)
            {
                for (var x = 0; x < columnsX; x++)
                {
                    var lo = new Vector3(min.X + x * cellSize, top, min.Z + z * cellSize);
                    var hi = new Vector3(MathF.Min(lo.X + cellSize, max.X), max.Y, MathF.Min(lo.Z + cellSize, max.Z));
                    var centre = (lo + hi) * 0.5f;
                    // The centre alone decides whether a cell belongs to this floor, edges
                    // included; a cell may therefore stick out past the floor's edge.
                    if (centre.X < floor.Min.X || centre.X > floor.Max.X || centre.Z < floor.Min.Z || centre.Z > floor.Max.Z) continue;
                    var box = AxisAlignedBox.FromMinMax(lo, hi);
                    var eyes = EyeSamples(box);
                    // No eye point is left when solids cover them all or the cell is no higher
                    // than the lowest sample height.
                    if (eyes.Count == 0) continue;
                    // The level is counted in steps of the horizontal cell size: a top 3.2 above
                    // the room's bottom at cell size 2 gives 1.
                    var y = (int)MathF.Floor((top - min.Y) / cellSize);
                    cells.Add((new PrecomputedVisibilityViewCell { cellIndex = new Int3(x, y, z), localBounds = box }, eyes));
                }
            }
        }

        // Compares each pair once. The first overlap ends the build with an error and no cells,
        // which Bake turns into Failed.
        for (var i = 0; i < cells.Count; i++)
        {
            for (var j = i + 1; j < cells.Count; j++)
            {
                if (Overlap(cells[i].Item1.localBounds, cells[j].Item1.localBounds))
                {
                    errors.Add($"room '{template.name}': view cells {i} and {j} overlap (two floors under one column?); each point may lie in one cell only");
                    return [];
                }
            }
        }
        return cells;
    }

    private List<Vector3> EyeSamples(AxisAlignedBox cell)
    {
        var eyes = new List<Vector3>();
        var min = cell.Min;
        var size = cell.Size;
        foreach (var h in s_sampleHeights)
        {
            // A cell 3.5 high uses the heights 0.3, 1.2, 2.1 and 3.0, so at most 4 * 16 = 64
            // points.
            if (h >= size.Y) continue;
            foreach (var fz in s_sampleFractions)
            {
                foreach (var fx in s_sampleFractions)
                {
                    var p = new Vector3(min.X + fx * size.X, min.Y + h, min.Z + fz * size.Z);
                    if (!_solids.Any(s => s.Contains(p))) eyes.Add(p);
                }
            }
        }
        return eyes;
    }

    private static bool Overlap(AxisAlignedBox a, AxisAlignedBox b)
    {
        // Neighbouring cells share a face and must not count as overlapping: two cells 2 wide have
        // centres 2 apart, which is not below 2 - 0.0001. A real overlap needs all three axes to
        // pass.
        const float slack = 1e-4f;
        var d = Vector3.Abs(a.Center - b.Center);
        var e = a.Extents + b.Extents - new Vector3(slack);
        return d.X < e.X && d.Y < e.Y && d.Z < e.Z;
    }

    /// <summary>
    /// Directions are brought to unit length, so the fixed inset in SubCellPoints is a true
    /// distance.
    /// </summary>
    private static PrecomputedVisibilityPortal ToPortal(TemplatePortal p) => new()
    {
        sourcePath = p.name,
        localCenter = TemplateMath.V(p.center),
        localNormal = Vector3.Normalize(TemplateMath.V(p.normal)),
        localRight = Vector3.Normalize(TemplateMath.V(p.right)),
        localUp = Vector3.Normalize(TemplateMath.V(p.up)),
        size = TemplateMath.V2(p.size),
    };

    /// <summary>
    /// The index column + s * row is also the bit number in the masks: at s = 4, column 1 of row 2
    /// is bit 9. The largest subdivision, 8, gives 64 points and just fills a ulong.
    /// </summary>
    private static Vector3[] SubCellPoints(PrecomputedVisibilityPortal portal, int s)
    {
        // Just inside the room, so the doorway's own plane never blocks.
        var inset = -portal.localNormal * 0.02f;
        var points = new Vector3[s * s];
        for (var row = 0; row < s; row++)
        {
            for (var column = 0; column < s; column++) points[column + s * row] = portal.GetLocalSubCellCenter(s, column, row) + inset;
        }
        return points;
    }

    /// <summary>
    /// Side picks the low or high face on one axis while a and b run over the other two, giving 9
    /// points on each of the 6 faces, 54 in all. Props are not among the solids, so a prop does not
    /// hide its own far faces.
    /// </summary>
    private static List<Vector3> FacePoints(AxisAlignedBox box)
    {
        var points = new List<Vector3>();
        var min = box.Min;
        var size = box.Size;
        foreach (var a in s_faceFractions)
        {
            foreach (var b in s_faceFractions)
            {
                foreach (var side in new[] { 0f, 1f })
                {
                    points.Add(min + size * new Vector3(side, a, b));
                    points.Add(min + size * new Vector3(a, side, b));
                    points.Add(min + size * new Vector3(a, b, side));
                }
            }
        }
        return points;
    }

    private ulong VisibleSubCells(IReadOnlyList<Vector3> eyes, Vector3[] subCells)
    {
        var mask = 0UL;
        for (var i = 0; i < subCells.Length; i++)
        {
            // The constant is a ulong because an int shift would wrap from bit 32 on.
            if (AnyClear(eyes, [subCells[i]])) mask |= 1UL << i;
        }
        return mask;
    }

    /// <summary>
    /// Stops at the first clear pair, so visible targets are cheap, while a hidden one costs every
    /// pair of points. An empty list on either side gives false. The ray count covers only the
    /// pairs tested, not all possible ones.
    /// </summary>
    private bool AnyClear(IReadOnlyList<Vector3> from, IReadOnlyList<Vector3> to)
    {
        foreach (var a in from)
        {
            foreach (var b in to)
            {
                _rays++;
                var blocked = false;
                foreach (var solid in _solids)
                {
                    if (Segment.Hits(a, b, solid))
                    {
                        blocked = true;
                        break;
                    }
                }
                if (!blocked) return true;
            }
        }
        return false;
    }
}
