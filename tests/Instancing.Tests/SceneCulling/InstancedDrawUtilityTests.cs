/*
 * Exercises RenderMeshInstanced from queueing a range of matrices to the number of instances a
 * frame draws. The drawing tests call it, read InstancedMeshDraw.QueuedInstanceCount before the
 * world steps, then read InstancedDrawStatistics.MeshInstancesDrawn after the step has consumed
 * the queue. That order matters, because the step empties the queue and replaces the drawn count.
 * The remaining tests pass arguments that must be refused with an exception.
 */
using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Instancing.SceneCulling;
using Delve.Testing;

namespace Instancing.Tests.SceneCulling;

public sealed class InstancedDrawUtilityTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Mesh _box = Mesh.CreateBox(Vector3.One);
    /// <summary>
    /// Six matrices at x = 0 to 5 and z = 10, so a range is valid only while start + count is at
    /// most 6.
    /// </summary>
    private readonly NativeArray<Matrix4x4> _matrices = new(Enumerable.Range(0, 6).Select(i => Matrix4x4.CreateTranslation(i, 0, 10)).ToArray());

    public InstancedDrawUtilityTests() => new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

    public void Dispose()
    {
        _matrices.Dispose();
        _world.Dispose();
    }

    [Fact]
    public void DrawsExactlyTheRangeAndCopiesTheMatrices()
    {
        var rp = new InstancedRenderParams(new Material());
        // The count comes before the start: 3 instances from index 2 cover matrices 2, 3 and 4, so
        // the write to index 2 below hits a queued one.
        InstancedSceneRendererDrawUtility.RenderMeshInstanced(rp, _box, 0, _matrices, 3, 2);
        Assert.Equal(3, InstancedMeshDraw.QueuedInstanceCount);
        // Moving the source afterwards does not change what this frame draws.
        _matrices[2] = Matrix4x4.CreateTranslation(0, 0, -100);
        _world.Step();
        Assert.Equal(3, InstancedDrawStatistics.MeshInstancesDrawn);
        Assert.Equal(0, InstancedMeshDraw.QueuedInstanceCount);
        // Nothing was queued since the last step, so a zero here shows that draws last one frame
        // and the statistic does not accumulate.
        _world.Step();
        Assert.Equal(0, InstancedDrawStatistics.MeshInstancesDrawn);
    }

    [Fact]
    public void SteadyFramesOfDrawsReuseTheirStorageAndDrawExactlyTheirRanges()
    {
        var rp = new InstancedRenderParams(new Material());
        // Draws per frame (count, start) that grow, shrink and vary in number, so stored copies change hands.
        (int Count, int Start)[][] frames =
        [
            [(6, 0)], [(2, 4), (3, 0)], [(5, 1), (1, 0), (6, 0)], [], [(1, 5)], [(4, 2), (6, 0)],
        ];
        // The sums are 6, 5, 12, 0, 1 and 10; the third frame, for example, is 5 + 1 + 6.
        var expected = new int[frames.Length];
        for (var f = 0; f < frames.Length; f++)
        {
            foreach (var (count, _) in frames[f]) expected[f] += count;
        }
        var queued = new int[frames.Length];
        var drawn = new int[frames.Length];
        // Asserts stay outside the measured rounds: they allocate.
        void Round()
        {
            for (var f = 0; f < frames.Length; f++)
            {
                foreach (var (count, start) in frames[f]) InstancedSceneRendererDrawUtility.RenderMeshInstanced(rp, _box, 0, _matrices, count, start);
                queued[f] = InstancedMeshDraw.QueuedInstanceCount;
                // The frame without draws steps too, so its drawn count must fall back to 0 from
                // the 12 before it.
                _world.Step();
                drawn[f] = InstancedDrawStatistics.MeshInstancesDrawn;
            }
        }
        // A warm-up round lets storage grow to its largest need before allocation is measured.
        Round();
        Assert.Equal(expected, queued);
        Assert.Equal(expected, drawn);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) Round();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Rounds overwrite the same two arrays, so these compare the last of the five.
        Assert.Equal(expected, queued);
        Assert.Equal(expected, drawn);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// In order: a range ending at 7 of 6 matrices, a submesh index the box lacks, a negative count
    /// and a negative start.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 2)]
    [InlineData(1, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 1, -1)]
    public void RangeOrSubmeshOutsideTheDataIsRefused(int submesh, int count, int start) =>
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            InstancedSceneRendererDrawUtility.RenderMeshInstanced(new InstancedRenderParams(new Material()), _box, submesh, _matrices, count, start));

    /// <summary>
    /// A default struct skips its constructor and so carries no material; the range itself is
    /// valid, leaving the parameters as the only cause.
    /// </summary>
    [Fact]
    public void ParametersWithoutMaterialAreRefused() =>
        Assert.Throws<ArgumentNullException>(() => InstancedSceneRendererDrawUtility.RenderMeshInstanced(default, _box, 0, _matrices, 1, 0));
}
