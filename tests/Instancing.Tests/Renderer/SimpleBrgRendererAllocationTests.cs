using System.Numerics;
using Delve.Engine.Rendering;

namespace Instancing.Tests.Renderer;

/// <summary>
/// A culling pass only copies the prepared answer into the pass's arrays, whose storage the engine keeps between
/// passes, so steady frames allocate nothing while the camera moves.
/// </summary>
public sealed class SimpleBrgRendererAllocationTests : SimpleBrgRendererFixture
{
    [Fact]
    public void SteadyFramesDrawingAFewHundredInstancesAllocateNothing()
    {
        var r = Add();
        // 400 instances in a wide row, so the moving view holds only some of them.
        var matrices = new Matrix4x4[400];
        for (var i = 0; i < matrices.Length; i++) matrices[i] = Matrix4x4.CreateTranslation(i % 100 - 50, i / 100 * 2 - 4, 0);
        r.SetInstances(matrices, null);
        var camera = Delve.Engine.Objects.SceneObject.Find("Camera")!.Transform;
        var drawn = new int[20];
        void Round()
        {
            for (var f = 0; f < drawn.Length; f++)
            {
                camera.Position = new Vector3(0, 0, -40 + f);
                World.Step();
                drawn[f] = InstancedDrawStatistics.InstancesDrawn;
            }
        }
        // One round sizes the pass storage.
        Round();

        var mainBefore = GC.GetAllocatedBytesForCurrentThread();
        var allBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (var round = 0; round < 3; round++) Round();
        var all = GC.GetTotalAllocatedBytes(precise: true) - allBefore;
        var main = GC.GetAllocatedBytesForCurrentThread() - mainBefore;

        Assert.Equal(0, main);
        // The runtime may start a pool thread meanwhile: a few hundred bytes, once. One object per pass would
        // already be 60 x 24 bytes.
        Assert.True(all < 60 * 24, $"{all} bytes allocated on all threads over 60 frames");
        Assert.Equal(1, InstancedDrawStatistics.CullingPasses);
        Assert.All(drawn, d => Assert.Equal(400, d));
        Assert.Equal(0, ShortLivedAllocator.LiveCount);
    }
}
