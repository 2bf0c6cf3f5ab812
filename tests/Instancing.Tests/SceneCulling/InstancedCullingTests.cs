/*
 * Tests instanced culling with small, hand-computed cases. Some call
 * InstancedSceneRendererCullingMath directly for a single box; others build a request with the
 * Request helper, run it through the job runner and read the output arrays back. Further tests
 * check how a request allocates and frees its arrays, and the memory layout of the two box types.
 * Native arrays made by the helpers are collected in one list and freed by Dispose after each
 * test.
 */
using System.Numerics;
using Delve.Engine.Jobs;
using Delve.Engine.Mathematics;
using Delve.Instancing.SceneCulling;

namespace Instancing.Tests.SceneCulling;

public sealed class InstancedCullingTests : IDisposable
{
    /// <summary>
    /// Holds single arrays as well as whole array groups; a helper that allocates native memory
    /// must add it here.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public void Dispose()
    {
        foreach (var o in _owned) o.Dispose();
    }

    private NativeArray<T> A<T>(params T[] values) where T : unmanaged
    {
        var a = new NativeArray<T>(values);
        _owned.Add(a);
        return a;
    }

    /// <summary>A box frustum: |x|, |y| ≤ 100 and 0 ≤ z ≤ 2000.</summary>
    private NativeArray<Vector4> BoxPlanes() => A(
        new Vector4(1, 0, 0, 100), new Vector4(-1, 0, 0, 100),
        new Vector4(0, 1, 0, 100), new Vector4(0, -1, 0, 100),
        new Vector4(0, 0, 1, 0), new Vector4(0, 0, -1, 2000));

    [Theory]
    // position z, radius of the unit-ish box (extents = r/√3 per axis), maxDistance, exemptRadius, minScreen, padding, expected
    [InlineData(10f, 0.5f, 0f, 0f, 0f, 0f, true)]
    [InlineData(1000f, 5f, 100f, 5f, 0f, 0f, true)] // large instance exempt from distance culling
    [InlineData(1000f, 4.9f, 100f, 5f, 0f, 0f, false)]
    [InlineData(1000f, 4.9f, 0f, 5f, 0f, 0f, true)] // no distance culling without a distance
    [InlineData(49.9f, 0.5f, 0f, 0f, 0.01f, 0f, true)] // just inside the screen-size limit
    [InlineData(50.5f, 0.5f, 0f, 0f, 0.01f, 0f, false)]
    public void IsVisibleAppliesDistanceExemptionAndScreenSize(float z, float radius, float maxDistance, float exempt, float minScreen, float padding, bool expected)
    {
        // Three equal extents of r/√3 form a vector of length r, so the box has exactly the
        // bounding radius given in the row. With a minimum of 0.01, radius 0.5 is accepted at 49.9
        // (0.01002) and refused at 50.5 (0.0099).
        var e = radius / MathF.Sqrt(3);
        var m = Matrix4x4.CreateTranslation(0, 0, z);
        Assert.Equal(expected, InstancedSceneRendererCullingMath.IsVisible(m, Vector3.Zero, new Vector3(e), BoxPlanes(), Vector3.Zero, maxDistance, exempt, minScreen, padding));
    }

    [Theory]
    [InlineData(-1f, 0f, true)] // touches the z = 0 plane exactly
    [InlineData(-1.5f, 1f, true)] // outside by 0.5, inside the padding
    [InlineData(-1.5f, 0f, false)]
    public void FrustumPaddingMovesPlanesOutward(float z, float padding, bool expected)
    {
        // The box reaches 1 to each side. At z = -1.5 its front face is at -0.5, outside the plane
        // z = 0; a padding of 1 moves that plane to -1 and the box counts as visible.
        var m = Matrix4x4.CreateTranslation(0, 0, z);
        Assert.Equal(expected, InstancedSceneRendererCullingMath.IsVisible(m, Vector3.Zero, Vector3.One, BoxPlanes(), Vector3.Zero, 0, 0, 0, padding));
    }

    [Fact]
    public void WorldBoundsEncloseARotatedScaledBox()
    {
        // Row-vector order: scale, then rotate, then translate. The local centre (1, 0, 0) becomes
        // (2, 0, 0), turns to x = 2·cos 45° and moves by 10, about 11.414. The X extent adds both
        // rotated axes, 2·(cos 45° + sin 45°) = 2√2, while Z is only scaled, to 2.
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationZ(MathF.PI / 4) * Matrix4x4.CreateTranslation(10, 0, 0);
        InstancedSceneRendererCullingMath.ComputeWorldBounds(m, new Vector3(1, 0, 0), Vector3.One, out var c, out var e);
        Assert.Equal(10 + 2 * MathF.Cos(MathF.PI / 4), c.X, 4);
        Assert.Equal(2 * MathF.Sqrt(2), e.X, 4);
        Assert.Equal(2f, e.Z, 4);
    }

    /// <summary>
    /// Makes one instance per z value on the z axis, each with a box of half-size 0.5. Starts and
    /// counts need one entry per batch, external one per instance.
    /// </summary>
    private InstancedSceneRendererCullingRequest Request(float[] zs, int[] starts, int[] counts, byte[] external)
    {
        var arrays = new NativeArrayGroup();
        _owned.Add(arrays);
        var r = InstancedSceneRendererCullingRequest.Allocate(starts.Length, zs.Length, arrays) with { innerLoopBatchCount = 0, rebuildBatchIndex = true };
        starts.CopyTo(r.batchStart.AsSpan());
        counts.CopyTo(r.batchInstanceCount.AsSpan());
        r.batchHasLightmap.AsSpan().Fill(1);
        r.batchLocalBounds.AsSpan().Fill(new AxisAlignedBox(Vector3.Zero, new Vector3(0.5f)));
        for (var i = 0; i < zs.Length; i++)
        {
            r.sourceMatrices[i] = Matrix4x4.CreateTranslation(0, 0, zs[i]);
            // The source index serves as lightmap data, so a compacted entry shows which instance
            // it came from.
            r.sourceLightmapScaleOffsets[i] = new Vector4(i);
            r.sourceLightmapSlices[i] = i;
        }
        BoxPlanes().AsSpan().CopyTo(r.frustumPlanes.AsSpan());
        external.CopyTo(r.externalVisibility.AsSpan());
        return r;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 10)]
    [InlineData(7, 2)]
    public void AllocatedRequestHasEveryArrayZeroedAtItsLengthAndTheGroupFreesThem(int batches, int instances)
    {
        var arrays = new NativeArrayGroup();
        var r = InstancedSceneRendererCullingRequest.Allocate(batches, instances, arrays);
        Assert.Equal((batches, instances), (r.batchCount, r.totalInstances));
        // Found by reflection, so an array field added to the request later is checked too,
        // provided its name follows the length rule used in the loop.
        var fields = typeof(InstancedSceneRendererCullingRequest).GetFields()
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(NativeArray<>)).ToArray();
        Assert.NotEmpty(fields);
        // Boxed before the group is disposed. The last assertion reads this older copy, so it also
        // shows that freeing is visible through copies of the request.
        object boxed = r;
        foreach (var f in fields)
        {
            var array = f.GetValue(boxed)!;
            // Batch arrays are named for the batch, the planes are six, every other array has one element per instance.
            var expected = f.Name.StartsWith("batch", StringComparison.Ordinal) ? batches : f.Name == "frustumPlanes" ? 6 : instances;
            Assert.True((bool)f.FieldType.GetProperty("IsCreated")!.GetValue(array)!, f.Name);
            // The field name is on both sides only so that a failure says which array has the
            // wrong length.
            Assert.Equal((f.Name, expected), (f.Name, (int)f.FieldType.GetProperty("Length")!.GetValue(array)!));
        }
        Assert.All(r.sourceMatrices.ToArray(), m => Assert.Equal(default, m));
        arrays.Dispose();
        Assert.All(fields, f => Assert.False((bool)f.FieldType.GetProperty("IsCreated")!.GetValue(f.GetValue(boxed))!, f.Name));
    }

    [Theory]
    [InlineData(typeof(AxisAlignedBox), nameof(AxisAlignedBox.Center), nameof(AxisAlignedBox.Extents))]
    [InlineData(typeof(MinMaxBox), nameof(MinMaxBox.Minimum), nameof(MinMaxBox.Maximum))]
    public void BothBoxFormsAreTwoVectorsInOrder(Type box, string first, string second)
    {
        // Two vectors of three 4-byte floats take 24 bytes, with the second at offset 12;
        // reordered fields or padding would fail here.
        Assert.Equal(24, System.Runtime.InteropServices.Marshal.SizeOf(box));
        Assert.Equal(0, (int)System.Runtime.InteropServices.Marshal.OffsetOf(box, first));
        Assert.Equal(12, (int)System.Runtime.InteropServices.Marshal.OffsetOf(box, second));
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, -1)]
    public void AllocatingARequestRefusesNegativeCounts(int batches, int instances)
    {
        using var arrays = new NativeArrayGroup();
        Assert.Throws<ArgumentOutOfRangeException>(() => InstancedSceneRendererCullingRequest.Allocate(batches, instances, arrays));
    }

    [Fact]
    public void CompactionKeepsSourceOrderAndReportsCountsChangesAndBounds()
    {
        // Batch 0: instances 0..4, of which 1 and 3 are in view; batch 1 is empty.
        var r = Request([-50, 10, -50, 20, -50], [0, 5], [5, 0], [1, 1, 1, 1, 1]);
        InstancedSceneRendererJobRunner.ScheduleCulling(r).Complete();

        Assert.Equal(2, r.batchVisibleCount[0]);
        // M43 is the z translation, so the values 10 and 20 identify source instances 1 and 3,
        // packed to the front in their old order.
        Assert.Equal(10f, r.visibleMatrices[0].M43);
        Assert.Equal(20f, r.visibleMatrices[1].M43);
        Assert.Equal(1f, r.visibleLightmapSlices[0]);
        Assert.Equal(3f, r.visibleLightmapSlices[1]);
        // The history starts zeroed, so the first visible instances count as a change; the empty
        // batch has nothing that could change.
        Assert.Equal(1, r.batchVisibilityChanged[0]);
        // The bounds join the two visible boxes: z runs from 10 - 0.5 to 20 + 0.5. The hidden
        // instances at -50 add nothing.
        Assert.Equal(new Vector3(-0.5f, -0.5f, 9.5f), r.batchVisibleBounds[0].Minimum);
        Assert.Equal(new Vector3(0.5f, 0.5f, 20.5f), r.batchVisibleBounds[0].Maximum);

        Assert.Equal(0, r.batchVisibleCount[1]);
        Assert.Equal(0, r.batchVisibilityChanged[1]);
        // With nothing visible the bounds stay inverted, minimum above maximum. Code that reads
        // them has to look at the visible count first.
        Assert.Equal(new Vector3(float.MaxValue), r.batchVisibleBounds[1].Minimum);
        Assert.Equal(new Vector3(-float.MaxValue), r.batchVisibleBounds[1].Maximum);

        // Nothing changed: no batch reports a change; with a reset every batch does.
        InstancedSceneRendererJobRunner.ScheduleCulling(r).Complete();
        Assert.Equal(0, r.batchVisibilityChanged[0]);
        // A reset marks batches as changed even when their visibility is the same, including batch
        // 1, which has no instances.
        r.resetVisibilityHistory = true;
        InstancedSceneRendererJobRunner.ScheduleCulling(r).Complete();
        Assert.Equal(1, r.batchVisibilityChanged[0]);
        Assert.Equal(1, r.batchVisibilityChanged[1]);
    }

    [Fact]
    public void ExternallyHiddenInstanceIsNeverVisibleAndCallerBatchIndexIsKeptWithoutRebuild()
    {
        var r = Request([10, 10, 10], [0, 2], [2, 1], [0, 1, 1]);
        r.rebuildBatchIndex = false;
        // The caller says every instance uses batch 1, whose box is huge: the index must be taken as given.
        r.batchLocalBounds[1] = new AxisAlignedBox(Vector3.Zero, new Vector3(10));
        // The batch ranges would put instances 0 and 1 in batch 0. Instance 1 is visible only
        // through batch 1's larger box, so a rebuilt index would show up as 0, 0, 1.
        for (var i = 0; i < 3; i++) r.instanceBatchIndex[i] = 1;
        r.minScreenRelativeSize = 0.5f; // a 0.5 box at distance 10 is too small, the batch-1 box is not
        InstancedSceneRendererJobRunner.ScheduleCulling(r).Complete();
        // Instance 0 has the same position and box as the others and is hidden by its external
        // flag alone.
        Assert.Equal([0, 1, 1], r.visibility.ToArray());
    }
}
