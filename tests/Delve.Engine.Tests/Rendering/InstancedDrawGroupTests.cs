/*
 * Exercises InstancedDrawGroup, whose callback is asked during a frame which instances to draw and
 * answers with arrays from ShortLivedAllocator. A test registers meshes, materials and batches,
 * sets the group's bounds, steps the world so that the camera made in the constructor draws, and
 * then reads InstancedDrawStatistics and the allocator's live count. Bounds in front of the camera
 * are what get the callback called, so they must be set before the step. The remaining tests cover
 * registration counts, batch validation and disposal without depending on a drawn frame's output.
 */
using System.Numerics;
using Delve.Engine.Backend;
using Delve.Engine.Diagnostics;
using Delve.Engine.Frame;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Testing;

namespace Delve.Engine.Tests.Rendering;

public sealed class InstancedDrawGroupTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly Mesh _box = Mesh.CreateBox(Vector3.One);
    private readonly Material _material = new();
    /// <summary>
    /// 64 elements of 4 bytes make 256 bytes, the limit that the batch offsets below are measured
    /// against.
    /// </summary>
    private readonly GpuBuffer _buffer = new(GpuBufferTarget.Raw, 64, 4);

    /// <summary>
    /// Without a main camera no frame draws the scene and the culling callbacks would not run. The
    /// camera keeps its default pose, which looks along +Z, so bounds at z = 5 are in view.
    /// </summary>
    public InstancedDrawGroupTests() => new SceneObject("Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();

    public void Dispose()
    {
        _buffer.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Gives tests access to the device features of the current world's backend, which they change
    /// to imitate other hardware.
    /// </summary>
    private static HeadlessBackend Headless => (HeadlessBackend)World.Backend;

    /// <summary>
    /// Packs the byte offset and the per-instance flag into one value, so an offset must not reach
    /// into the flag's bit. The caller owns the returned array and disposes it.
    /// </summary>
    private static NativeArray<InstancePropertyMetadata> Metadata(params (string Name, int Offset)[] props) =>
        new(props.Select(p => new InstancePropertyMetadata(ShaderProperty.ToId(p.Name), (uint)p.Offset | InstancePropertyMetadata.PerInstanceFlag)).ToArray());

    [Fact]
    public void RegisteringTheSameMeshTwiceSharesAnIdUntilBothAreDropped()
    {
        using var group = new InstancedDrawGroup((_, _, o, _) => default);
        // Registration is counted per mesh: the second call returns the same id and adds a use, so
        // two unregister calls are needed before the id is dropped. A different mesh gets its own
        // id even when its shape is identical.
        var a = group.RegisterMesh(_box);
        Assert.Equal(a, group.RegisterMesh(_box));
        Assert.NotEqual(a, group.RegisterMesh(Mesh.CreateBox(Vector3.One)));
        group.UnregisterMesh(a);
        // Still two: one use of the first mesh is left, and the other mesh is untouched.
        Assert.Equal(2, group.RegisteredMeshCount);
        group.UnregisterMesh(a);
        Assert.Equal(1, group.RegisteredMeshCount);
    }

    [Fact]
    public void BatchesMustSuitTheDeviceAndLieInsideTheirBuffer()
    {
        using var group = new InstancedDrawGroup((_, _, o, _) => default);
        using var inside = Metadata(("_ObjectToWorld", 0));
        // Byte 256 is the first one past the end of the 256-byte buffer.
        using var outside = Metadata(("_ObjectToWorld", 256));
        Assert.NotEqual(0u, group.AddBatch(inside, _buffer.Handle).Value);
        Assert.Throws<ArgumentException>(() => group.AddBatch(outside, _buffer.Handle));
        Assert.Throws<ArgumentException>(() => group.AddBatch(inside, new GpuBufferHandle(-5)));
        // The default device reads instance data from raw buffers, and giving a window size of 64
        // there is refused as an invalid operation, not as a bad argument.
        Assert.Throws<InvalidOperationException>(() => group.AddBatch(inside, _buffer.Handle, 0, 64));

        // From here on the device takes constant buffers, bound through windows of at most 128
        // bytes. The buffer made next holds 16 * 16 = 256 bytes.
        Headless.GraphicsFeatures = GraphicsFeatures.Default with { InstanceBufferKind = InstanceBufferKind.ConstantBuffer, MaxConstantBufferWindowBytes = 128 };
        using var constant = new GpuBuffer(GpuBufferTarget.Constant, 16, 16);
        // A window of 256 is over the device's limit although it would fit the buffer. The next
        // one has a legal size but runs to 192 + 128 = 320, past the end. The last ends exactly at
        // 128 + 128 = 256 and is accepted.
        Assert.Throws<ArgumentException>(() => group.AddBatch(inside, constant.Handle, 0, 256));
        Assert.Throws<ArgumentException>(() => group.AddBatch(inside, constant.Handle, 192, 128));
        Assert.NotEqual(0u, group.AddBatch(inside, constant.Handle, 128, 128).Value);
    }

    [Fact]
    public void EachVisibleInstanceIsDrawnFromItsBufferAndTheAnswerIsFreedAfterThePass()
    {
        var floats = new float[64];
        // Two packed matrices (translations 0,0,5 and 1,0,5) at byte 0 and two colours at byte 96.
        float[] first = [1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 5], second = [1, 0, 0, 0, 1, 0, 0, 0, 1, 1, 0, 5];
        // A packed matrix is 12 floats, or 48 bytes, so the second one starts at float 12 and the
        // colours at byte 2 * 48 = 96, the offset given to _BaseColor below.
        first.CopyTo(floats, 0);
        second.CopyTo(floats, 12);
        _buffer.SetData<float>(floats);
        var passes = 0;
        using var group = new InstancedDrawGroup((g, context, output, _) =>
        {
            passes++;
            Assert.Equal(InstancedCullingViewKind.Camera, context.ViewKind);
            // The group takes over these arrays and frees them after the pass, which the live
            // count of zero checks further down.
            output.DrawCommands = ShortLivedAllocator.Allocate<InstancedDrawCommand>(1, 8);
            output.DrawRanges = ShortLivedAllocator.Allocate<InstancedDrawRange>(1, 8);
            output.VisibleInstances = ShortLivedAllocator.Allocate<int>(2, 8);
            output.DrawCommands[0] = new InstancedDrawCommand { VisibleCount = 2, BatchId = s_batch, MeshId = s_mesh, MaterialId = s_material };
            output.DrawRanges[0] = new InstancedDrawRange { DrawCommandsCount = 1 };
            // Indices may come in any order; they name instances within the batch, here the second
            // one before the first.
            output.VisibleInstances[0] = 1;
            output.VisibleInstances[1] = 0;
            (output.DrawCommandCount, output.DrawRangeCount, output.VisibleInstanceCount) = (1, 1, 2);
            return default;
        });
        // The callback needs ids that exist only once the group has been built, so it reads them
        // from static fields. They must be filled before the world is stepped.
        s_mesh = group.RegisterMesh(_box);
        s_material = group.RegisterMaterial(_material);
        using var metadata = Metadata(("_ObjectToWorld", 0), ("_BaseColor", 96));
        s_batch = group.AddBatch(metadata, _buffer.Handle);
        // The second vector holds half sizes: x runs from -0.5 to 1.5, which just holds both unit
        // boxes at x = 0 and x = 1.
        group.SetGlobalBounds(new AxisAlignedBox(new Vector3(0.5f, 0, 5), Vector3.One));

        _world.Step();
        Assert.Equal(1, passes);
        Assert.Equal((1, 1, 2), (InstancedDrawStatistics.CullingPasses, InstancedDrawStatistics.DrawCommands, InstancedDrawStatistics.InstancesDrawn));
        Assert.Equal(0, ShortLivedAllocator.LiveCount);

        // A group the view cannot see is not asked.
        group.SetGlobalBounds(new AxisAlignedBox(new Vector3(0, 0, -50), Vector3.One));
        _world.Step();
        Assert.Equal(1, passes);
    }

    private static InstancedMeshId s_mesh;
    private static InstancedMaterialId s_material;
    private static InstanceBatchId s_batch;

    [Fact]
    public void AnswerStorageIsReusedZeroedAndAnEndedPassesArraysCountAsDisposed()
    {
        var answers = new List<NativeArray<int>>();
        using var group = new InstancedDrawGroup((_, _, output, _) =>
        {
            // The callback leaves its output empty, so nothing is drawn and only the life of the
            // array matters. It is filled with 7 after the check, so the second pass would see
            // sevens if reused storage were not cleared.
            var visible = ShortLivedAllocator.Allocate<int>(3, 8);
            Assert.Equal(new int[3], visible.ToArray());
            visible.AsSpan().Fill(7);
            answers.Add(visible);
            return default;
        });
        group.SetGlobalBounds(new AxisAlignedBox(new Vector3(0, 0, 5), Vector3.One));
        _world.Step(2);

        Assert.Equal(2, answers.Count);
        Assert.All(answers, a => Assert.False(a.IsCreated));
        Assert.Throws<ObjectDisposedException>(() => answers[0][0]);
        // A late dispose of an ended pass's array leaves later passes' arrays alone.
        var current = ShortLivedAllocator.Allocate<int>(3, 8);
        // The old array may refer to storage that has since been handed out again, so its Dispose
        // must not release the array in current use.
        answers[0].Dispose();
        Assert.True(current.IsCreated);
    }

    [Fact]
    public void AnAnswerThatClaimsMoreThanItHoldsIsLoggedAndFreed()
    {
        using var group = new InstancedDrawGroup((_, _, output, _) =>
        {
            output.DrawRanges = ShortLivedAllocator.Allocate<InstancedDrawRange>(1, 8);
            // The range claims three draw commands while no command array was given. The mismatch
            // must surface as a logged exception, with the frame carrying on and the range array
            // still being freed.
            output.DrawRanges[0] = new InstancedDrawRange { DrawCommandsCount = 3 };
            output.DrawRangeCount = 1;
            return default;
        });
        group.SetGlobalBounds(new AxisAlignedBox(new Vector3(0, 0, 5), Vector3.One));
        _world.Step();
        Assert.Contains(_world.Log.Entries, e => e.Level == LogLevel.Exception && e.Exception is InvalidOperationException);
        Assert.Equal(0, InstancedDrawStatistics.InstancesDrawn);
        Assert.Equal(0, ShortLivedAllocator.LiveCount);
    }

    [Fact]
    public void DisposedGroupIsNoLongerAskedAndRefusesChanges()
    {
        var calls = 0;
        var group = new InstancedDrawGroup((_, _, _, _) => { calls++; return default; });
        // The bounds are in view, so the callback stays silent because of the disposal and not
        // because of culling.
        group.SetGlobalBounds(new AxisAlignedBox(new Vector3(0, 0, 5), Vector3.One));
        group.Dispose();
        _world.Step();
        Assert.Equal(0, calls);
        Assert.Throws<ObjectDisposedException>(() => group.RegisterMesh(_box));
    }
}
