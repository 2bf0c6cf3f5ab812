/*
 * Culls instances one object at a time on the calling thread, as the baseline for the culling
 * jobs. The constructor copies the scene's matrices into per-instance objects grouped by batch and
 * takes the limits from its request. Each Cull then rebuilds every batch's visible list and
 * bounds, asking Visible about one world-space box at a time.
 */
using System.Numerics;

namespace Delve.Bench.Jobs;

/// <summary>
/// The peer: one object per instance holding its matrix and local box, culled with the same six plane tests,
/// distance and size rules written plainly, and each batch's visible matrices gathered into a list.
/// </summary>
internal sealed class NaiveInstanceCuller
{
    private sealed class Instance
    {
        public Matrix4x4 Matrix;
        public Vector3 LocalCenter;
        public Vector3 LocalExtents;
        public bool Visible;
    }

    private sealed class Batch
    {
        public readonly List<Instance> Instances = [];
        public readonly List<Matrix4x4> Visible = [];
        public Vector3 Min;
        public Vector3 Max;
    }

    private readonly List<Batch> _batches = [];
    private readonly Vector4[] _planes;
    private readonly float _maxDistance;
    private readonly float _exemptRadius;
    private readonly float _minScreen;
    private readonly float _padding;

    public NaiveInstanceCuller(CullingBenchScene scene)
    {
        // Limits are read once here, so later changes to the scene's request do not reach this
        // culler.
        for (var b = 0; b < scene.Starts.Length; b++)
        {
            var batch = new Batch();
            for (var i = scene.Starts[b]; i < scene.Starts[b] + scene.Counts[b]; i++)
            {
                batch.Instances.Add(new Instance { Matrix = scene.Matrices[i], LocalCenter = default, LocalExtents = scene.LocalExtents });
            }
            _batches.Add(batch);
        }
        _planes = scene.Planes;
        _maxDistance = scene.Request.maxRenderDistance;
        _exemptRadius = scene.Request.distanceCullingExemptRadius;
        _minScreen = scene.Request.minScreenRelativeSize;
        _padding = scene.Request.frustumPadding;
    }

    /// <summary>
    /// Returns the number of visible instances over all batches. The camera position feeds only the
    /// distance and size rules; the planes stay fixed in world space.
    /// </summary>
    public int Cull(Vector3 camera)
    {
        var total = 0;
        foreach (var batch in _batches)
        {
            batch.Visible.Clear();
            // Starts inverted so that the first visible box replaces both corners. A batch with
            // nothing visible keeps the inverted bounds.
            batch.Min = new Vector3(float.MaxValue);
            batch.Max = -batch.Min;
            foreach (var instance in batch.Instances)
            {
                var m = instance.Matrix;
                var center = Vector3.Transform(instance.LocalCenter, m);
                var e = instance.LocalExtents;
                // Half-size of the axis-aligned box around the transformed box: each local
                // half-axis is transformed and the absolute results are added. Extents (0.5, 1,
                // 0.5) turned 45 degrees about Y become about (0.71, 1, 0.71).
                var extents = Vector3.Abs(Vector3.TransformNormal(new Vector3(e.X, 0, 0), m))
                    + Vector3.Abs(Vector3.TransformNormal(new Vector3(0, e.Y, 0), m))
                    + Vector3.Abs(Vector3.TransformNormal(new Vector3(0, 0, e.Z), m));
                instance.Visible = Visible(center, extents, camera);
                if (!instance.Visible) continue;
                batch.Visible.Add(m);
                batch.Min = Vector3.Min(batch.Min, center - extents);
                batch.Max = Vector3.Max(batch.Max, center + extents);
            }
            total += batch.Visible.Count;
        }
        return total;
    }

    private bool Visible(Vector3 center, Vector3 extents, Vector3 camera)
    {
        foreach (var p in _planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            // The last dot product is the box's reach along the normal, so a box is rejected only
            // when it lies wholly outside a plane by more than the padding.
            if (Vector3.Dot(n, center) + p.W + Vector3.Dot(Vector3.Abs(n), extents) < -_padding) return false;
        }
        var r = extents.Length();
        var d = Vector3.Distance(center, camera);
        // Distance is measured to the near side of the bounding sphere. Boxes whose radius reaches
        // the exempt radius skip this rule, and an exempt radius of zero or less exempts none.
        if (_maxDistance > 0 && (_exemptRadius <= 0 || r < _exemptRadius) && d - r > _maxDistance) return false;
        // With a limit of 0.002, a box 100 units away needs a radius of at least 0.2.
        return !(_minScreen > 0 && r < d * _minScreen);
    }
}
