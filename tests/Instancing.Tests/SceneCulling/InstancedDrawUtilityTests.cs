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
        InstancedSceneRendererDrawUtility.RenderMeshInstanced(rp, _box, 0, _matrices, 3, 2);
        Assert.Equal(3, InstancedMeshDraw.QueuedInstanceCount);
        // Moving the source afterwards does not change what this frame draws.
        _matrices[2] = Matrix4x4.CreateTranslation(0, 0, -100);
        _world.Step();
        Assert.Equal(3, InstancedDrawStatistics.MeshInstancesDrawn);
        Assert.Equal(0, InstancedMeshDraw.QueuedInstanceCount);
        _world.Step();
        Assert.Equal(0, InstancedDrawStatistics.MeshInstancesDrawn);
    }

    [Theory]
    [InlineData(0, 5, 2)]
    [InlineData(1, 1, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(0, 1, -1)]
    public void RangeOrSubmeshOutsideTheDataIsRefused(int submesh, int count, int start) =>
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            InstancedSceneRendererDrawUtility.RenderMeshInstanced(new InstancedRenderParams(new Material()), _box, submesh, _matrices, count, start));

    [Fact]
    public void ParametersWithoutMaterialAreRefused() =>
        Assert.Throws<ArgumentNullException>(() => InstancedSceneRendererDrawUtility.RenderMeshInstanced(default, _box, 0, _matrices, 1, 0));
}
