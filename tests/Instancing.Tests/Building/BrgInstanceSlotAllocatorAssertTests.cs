#if DEBUG
using System.Diagnostics;
using Delve.Instancing.Building;

namespace Instancing.Tests.Building;

/// <summary>A Debug build stops at the first operation that leaves a batch's free runs broken.</summary>
public sealed class BrgInstanceSlotAllocatorAssertTests : IDisposable
{
    private sealed class AssertionFailed(string message) : Exception(message);

    // Turns a failed assertion into an exception instead of ending the test process.
    private sealed class ThrowingListener : TraceListener
    {
        public override void Fail(string? message, string? detailMessage) => throw new AssertionFailed(message ?? "");

        public override void Write(string? message)
        {
        }

        public override void WriteLine(string? message)
        {
        }
    }

    private readonly TraceListener[] _saved;

    public BrgInstanceSlotAllocatorAssertTests()
    {
        _saved = Trace.Listeners.Cast<TraceListener>().ToArray();
        Trace.Listeners.Clear();
        Trace.Listeners.Add(new ThrowingListener());
    }

    public void Dispose()
    {
        Trace.Listeners.Clear();
        Trace.Listeners.AddRange(_saved);
    }

    [Theory]
    [InlineData("empty run", "allocate", "Free runs stay non-empty, inside the batch, sorted and coalesced.")]
    [InlineData("run past the capacity", "allocate", "Free runs stay non-empty, inside the batch, sorted and coalesced.")]
    [InlineData("negative start", "allocate", "A batch's free and used slots add up to its capacity.")]
    [InlineData("unsorted", "allocate", "A batch's free and used slots add up to its capacity.")]
    [InlineData("not coalesced", "free", "Free runs stay non-empty, inside the batch, sorted and coalesced.")]
    [InlineData("accounting of batch 0", "allocate", "A batch's free and used slots add up to its capacity.")]
    public void OperationOnDamagedFreeRunsFailsItsAssertion(string damage, string operation, string expected)
    {
        // Batch 0: slot 0 used, run [1, 4) free; batch 1 all free.
        var allocator = new BrgInstanceSlotAllocator(4);
        Assert.True(allocator.TryAllocate(1, out _));
        Assert.True(allocator.TryAllocate(4, out _));
        Assert.True(allocator.Free(4, 4));

        BrgInstanceSlotAllocatorTests.ApplyDamage(allocator, damage);

        var failed = Assert.Throws<AssertionFailed>(() => _ = operation == "free" ? allocator.Free(0, 1) : allocator.TryAllocate(1, out _));
        Assert.Equal(expected, failed.Message);
    }
}
#endif
