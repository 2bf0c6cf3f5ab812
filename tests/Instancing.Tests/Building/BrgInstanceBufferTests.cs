/*
 * Stores test instances in a byte buffer split into windows of four and checks where their data
 * lands. Add gets a slot from the allocator, grows the buffer to cover the batches in use and
 * calls Write, which turns the slot into a batch and index and asks the layout for the four
 * addresses. AssertStored takes the same route to read the values back. The map from instance to
 * slot links these steps, so an instance must be added before it is written, checked or removed.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Delve.Instancing.Building;

namespace Instancing.Tests.Building;

/// <summary>
/// Instances of a set placed in buffer windows through the allocator and written at the layout's
/// addresses, the way a renderer built on these blocks fills its instance buffer.
/// </summary>
public sealed class BrgInstanceBufferTests
{
    private const int Capacity = 4;
    private readonly BrgInstanceDataLayout _layout = BrgInstanceDataLayout.CreateForCapacity(Capacity);
    private readonly BrgInstanceSlotAllocator _allocator = new(Capacity);
    private readonly Dictionary<int, int> _slotOfInstance = [];
    private byte[] _buffer = [];

    /// <summary>
    /// The values depend on the index, so data written to the wrong slot is noticed. Scale comes
    /// before translation, which leaves the translation unscaled: instance 2 has scale 3 and
    /// position (2, 20, 200).
    /// </summary>
    private static BrgInstanceSet Instances(int count)
    {
        var set = BrgInstanceSet.Create(count);
        for (var i = 0; i < count; i++)
        {
            set.matrices[i] = Matrix4x4.CreateScale(1 + i) * Matrix4x4.CreateTranslation(i, 10 * i, 100 * i);
            set.lightmapScaleOffsets![i] = new Vector4(0.5f, 0.5f, i, -i);
            set.lightmapIndices![i] = new Vector4(i % 2, 0, 0, 0);
        }
        return set;
    }

    private void Add(BrgInstanceSet set, int instance)
    {
        // Arguments are evaluated from left to right, so LastError is read after the allocation
        // and describes this very call.
        Assert.True(_allocator.TryAllocate(1, out var slot), _allocator.LastError);
        _slotOfInstance[instance] = slot;
        var needed = _layout.GetTotalBytes(_allocator.BatchCount);
        // Resize copies the old bytes into the new array, so instances stored earlier survive the
        // growth.
        if (_buffer.Length < needed) Array.Resize(ref _buffer, needed);
        Write(set, instance);
    }

    private void Write(BrgInstanceSet set, int instance)
    {
        var slot = _slotOfInstance[instance];
        var (batch, index) = (_allocator.GetBatchIndex(slot), _allocator.GetIndexInBatch(slot));
        Assert.True(Matrix4x4.Invert(set.matrices[instance], out var inverse));
        BrgPackedMatrix.Write(set.matrices[instance], Floats(_layout.GetObjectToWorldAddress(batch, index), 12));
        BrgPackedMatrix.Write(inverse, Floats(_layout.GetWorldToObjectAddress(batch, index), 12));
        MemoryMarshal.Write(_buffer.AsSpan(_layout.GetLightmapScaleOffsetAddress(batch, index), 16), set.lightmapScaleOffsets![instance]);
        MemoryMarshal.Write(_buffer.AsSpan(_layout.GetLightmapIndexAddress(batch, index), 16), set.lightmapIndices![instance]);
    }

    /// <summary>
    /// Gives back the slot and forgets the mapping. The old bytes stay in the buffer until another
    /// instance is written there.
    /// </summary>
    private void Remove(int instance)
    {
        Assert.True(_allocator.Free(_slotOfInstance[instance], 1), _allocator.LastError);
        _slotOfInstance.Remove(instance);
    }

    /// <summary>
    /// A view of the buffer itself, so writing to it changes _buffer. Take a new one after Add,
    /// which may have replaced the array.
    /// </summary>
    private Span<float> Floats(int address, int count) => MemoryMarshal.Cast<byte, float>(_buffer.AsSpan(address, count * 4));

    private void AssertStored(BrgInstanceSet set, int instance)
    {
        var slot = _slotOfInstance[instance];
        var (batch, index) = (_allocator.GetBatchIndex(slot), _allocator.GetIndexInBatch(slot));
        var m = set.matrices[instance];
        var window = _layout.GetWindowByteOffset(batch);
        var o2w = _layout.GetObjectToWorldAddress(batch, index);
        // A packed matrix takes 48 bytes, so the last valid start is 48 bytes before the end of
        // the window.
        Assert.InRange(o2w, window + BrgInstanceDataLayout.ReservedHeaderBytes, window + _layout.WindowBytes - 48);
        // Twelve floats are stored: the first three columns of each row. The fourth column is the
        // same for these matrices, 0, 0, 0, 1, and is left out.
        Assert.Equal([m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43], Floats(o2w, 12).ToArray());
        // The scale is 1 + instance, so the first element of the inverse is its reciprocal. This
        // holds only while a test keeps that scale.
        Assert.Equal(1f / (1 + instance), Floats(_layout.GetWorldToObjectAddress(batch, index), 12)[0], 5);
        Assert.Equal(set.lightmapScaleOffsets![instance], MemoryMarshal.Read<Vector4>(_buffer.AsSpan(_layout.GetLightmapScaleOffsetAddress(batch, index))));
        Assert.Equal(set.lightmapIndices![instance], MemoryMarshal.Read<Vector4>(_buffer.AsSpan(_layout.GetLightmapIndexAddress(batch, index))));
    }

    [Fact]
    public void AddedInstancesLandInTheirWindowsWithoutOverlap()
    {
        var set = Instances(6);
        for (var i = 0; i < set.Count; i++) Add(set, i);

        Assert.Equal(2, _allocator.BatchCount);
        // A window takes 96 + 128 * 4 = 608 bytes, so six instances need two windows, 1216 bytes
        // in all.
        Assert.Equal(2 * (96 + 128 * Capacity), _buffer.Length);
        for (var i = 0; i < set.Count; i++) AssertStored(set, i);
        // Slot 5 is the second instance of window 1.
        Assert.Equal(_layout.WindowBytes + 96 + 48, _layout.GetObjectToWorldAddress(_allocator.GetBatchIndex(5), _allocator.GetIndexInBatch(5)));
        // The reserved header at the start of both windows must remain untouched by the instance
        // writes.
        Assert.All(_buffer.AsSpan(0, 96).ToArray(), b => Assert.Equal(0, b));
        Assert.All(_buffer.AsSpan(_layout.WindowBytes, 96).ToArray(), b => Assert.Equal(0, b));
    }

    [Fact]
    public void UpdatingOneInstanceRewritesOnlyItsElements()
    {
        var set = Instances(6);
        for (var i = 0; i < set.Count; i++) Add(set, i);
        var before = _buffer.ToArray();

        // The scale stays at 5 = 1 + 4, because AssertStored expects the inverse to begin with
        // 1/5.
        set.matrices[4] = Matrix4x4.CreateScale(5) * Matrix4x4.CreateTranslation(-1, -2, -3);
        set.lightmapScaleOffsets![4] = new Vector4(9, 9, 9, 9);
        Write(set, 4);

        for (var i = 0; i < set.Count; i++) AssertStored(set, i);
        // Lists the bytes whose value differs. The lightmap index was not altered, so its range is
        // missing from the allowed ones below.
        var changed = Enumerable.Range(0, _buffer.Length).Where(b => before[b] != _buffer[b]).ToArray();
        var slot = _slotOfInstance[4];
        var (batch, index) = (_allocator.GetBatchIndex(slot), _allocator.GetIndexInBatch(slot));
        Assert.All(changed, b => Assert.True(
            Inside(b, _layout.GetObjectToWorldAddress(batch, index), 48) || Inside(b, _layout.GetWorldToObjectAddress(batch, index), 48)
            || Inside(b, _layout.GetLightmapScaleOffsetAddress(batch, index), 16), $"byte {b} changed"));
        Assert.NotEmpty(changed);
    }

    [Fact]
    public void RemovedInstanceFreesItsSlotForTheNextAddAndKeepsTheOthers()
    {
        var set = Instances(7);
        for (var i = 0; i < 6; i++) Add(set, i);
        var slotOfRemoved = _slotOfInstance[1];

        Remove(1);
        Add(set, 6);

        // Slots 6 and 7 in the second window are free as well, so an equal slot shows that the
        // allocator fills the earlier gap first.
        Assert.Equal(slotOfRemoved, _slotOfInstance[6]);
        Assert.Equal(2, _allocator.BatchCount);
        foreach (var i in new[] { 0, 2, 3, 4, 5, 6 }) AssertStored(set, i);
        Assert.True(_allocator.Validate(), _allocator.LastError);
    }

    private static bool Inside(int b, int start, int length) => b >= start && b < start + length;
}
