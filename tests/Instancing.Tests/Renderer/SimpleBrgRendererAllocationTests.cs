using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Rendering;

namespace Instancing.Tests.Renderer;

/// <summary>
/// Culling a view every frame reuses the pass's answer arrays and the culling jobs' scheduling state, so steady
/// frames allocate nothing, on the main thread or on the workers.
/// </summary>
public sealed class SimpleBrgRendererAllocationTests : SimpleBrgRendererFixture
{
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void SteadyFramesCullingAFewHundredInstancesAllocateNothing(int workers)
    {
        var saved = JobSystem.WorkerCount;
        try
        {
            JobSystem.WorkerCount = workers;
            var r = Add();
            // 400 instances in a wide row, so the view holds only some of them and the visible count varies.
            var matrices = new Matrix4x4[400];
            for (var i = 0; i < matrices.Length; i++) matrices[i] = Matrix4x4.CreateTranslation(i % 100 - 50, i / 100 * 2 - 4, 0);
            r.SetInstances(matrices, null);
            var camera = Delve.Engine.Objects.SceneObject.Find("Camera")!.Transform;
            int fewest = int.MaxValue, most = 0;
            // The camera moves back and forth, so the view sees more or fewer of them; one round sizes the storage.
            void Round()
            {
                for (var f = 0; f < 20; f++)
                {
                    camera.Position = new Vector3(0, 0, -40 + f);
                    World.Step();
                    fewest = Math.Min(fewest, InstancedDrawStatistics.InstancesDrawn);
                    most = Math.Max(most, InstancedDrawStatistics.InstancesDrawn);
                }
            }
            Round();
            Round();

            var mainBefore = GC.GetAllocatedBytesForCurrentThread();
            var allBefore = GC.GetTotalAllocatedBytes(precise: true);
            for (var round = 0; round < 3; round++) Round();
            var all = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
            var main = GC.GetAllocatedBytesForCurrentThread() - mainBefore;

            // With workers the runtime may start a pool thread meanwhile, and a job scheduled while a worker is still
            // leaving an earlier one takes a new record: a few hundred bytes, once. One object per pass would
            // already be 60 x 24 bytes.
            if (workers == 0) Assert.Equal(0, main);
            Assert.True(main < 60 * 24 && all < 60 * 24, $"{main} bytes allocated on the main thread and {all} on all threads over 60 frames");
            Assert.Equal(1, InstancedDrawStatistics.CullingPasses);
            // The view sees part of the row, a different part as the camera moves.
            Assert.True(fewest > 0 && most < 400 && fewest < most, $"{fewest} to {most} instances drawn");
            Assert.Equal(0, ShortLivedAllocator.LiveCount);
        }
        finally
        {
            JobSystem.WorkerCount = saved;
        }
    }
}
