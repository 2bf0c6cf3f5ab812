using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;

namespace Delve.Engine.Tests.Rendering;

public sealed class InstancedMeshDrawTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void DrawsQueuedWhileNoSceneIsDrawnAreDroppedAfterTheNextFrame()
    {
        // No camera: no frame draws the scene, so nothing takes the queued draws.
        using var matrices = new NativeArray<Matrix4x4>(3);
        var rp = new InstancedRenderParams(new Material());
        var box = Mesh.CreateBox(Vector3.One);
        for (var f = 0; f < 5; f++)
        {
            InstancedMeshDraw.RenderMeshInstanced(rp, box, 0, matrices, 2, 0);
            _world.Step();
        }

        InstancedMeshDraw.RenderMeshInstanced(rp, box, 0, matrices, 3, 0);

        // The last frame's draw and this frame's stay; the older ones are gone.
        Assert.Equal(2 + 3, InstancedMeshDraw.QueuedInstanceCount);
    }
}
