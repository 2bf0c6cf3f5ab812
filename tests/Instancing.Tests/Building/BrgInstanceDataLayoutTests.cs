/*
 * Checks how the layout divides a buffer window into a 96-byte header followed by four arrays, and
 * how it rejects sizes that do not fit. An instance needs 48 + 48 + 16 + 16 = 128 bytes, so a
 * window for n instances takes 96 + 128 * n. Layouts come from TryCreate, which starts from a byte
 * limit, from CreateForCapacity, which starts from a count, or straight from the constructor when
 * a test needs broken offsets for Validate.
 */
using Delve.Instancing.Building;

namespace Instancing.Tests.Building;

public sealed class BrgInstanceDataLayoutTests
{
    /// <summary>
    /// The capacity is (limit - 96) / 128 rounded down, and the window shrinks to what that
    /// capacity needs. A limit of 351 is one byte short of two instances; 65536 gives 511 and a
    /// window of 96 + 128 * 511 = 65504.
    /// </summary>
    [Theory]
    [InlineData(224, 1, 224)]
    [InlineData(351, 1, 224)]
    [InlineData(352, 2, 352)]
    [InlineData(65536, 511, 65504)]
    public void TryCreateFitsTheMostInstancesIntoTheLimit(int limit, int capacity, int window)
    {
        Assert.True(BrgInstanceDataLayout.TryCreate(limit, out var layout, out var error));
        Assert.Null(error);
        Assert.Equal((capacity, window), (layout.CapacityPerWindow, layout.WindowBytes));
        Assert.True(layout.IsValid);
        Assert.True(layout.Validate(out _));
    }

    /// <summary>
    /// 223 is one byte below the smallest window, 96 + 128 = 224. Zero and negative limits take the
    /// same path and give the same message.
    /// </summary>
    [Theory]
    [InlineData(223)]
    [InlineData(0)]
    [InlineData(-5)]
    public void TryCreateRefusesALimitBelowOneInstance(int limit)
    {
        Assert.False(BrgInstanceDataLayout.TryCreate(limit, out var layout, out var error));
        Assert.Equal($"Buffer window limit of {limit} bytes cannot hold the 96-byte reserved header plus even one 128-byte instance.", error);
        Assert.False(layout.IsValid);
        Assert.Equal(0, layout.WindowBytes);
    }

    [Fact]
    public void OneInstanceLayoutDescribesItsOffsets()
    {
        var layout = BrgInstanceDataLayout.CreateForCapacity(1);
        Assert.Equal("capacity=1 windowBytes=224 o2w=96 w2o=144 lmST=192 lmIndex=208", layout.Describe());
        // A capacity of zero or less is raised to one, so the result is a valid layout and not an
        // error.
        Assert.Equal(layout.Describe(), BrgInstanceDataLayout.CreateForCapacity(0).Describe());
        Assert.Equal(layout.Describe(), BrgInstanceDataLayout.CreateForCapacity(-3).Describe());
        Assert.True(BrgInstanceDataLayout.CreateForCapacity(0).Validate(out var error));
        Assert.Null(error);
    }

    [Fact]
    public void ArraysFollowOneAnotherAfterTheHeader()
    {
        var layout = BrgInstanceDataLayout.CreateForCapacity(10);
        // With ten instances the two matrix arrays take 480 bytes each and the two lightmap arrays
        // 160 each, so the arrays start at 96, 576, 1056 and 1216.
        Assert.Equal(
            (10, 96 + 1280, 96, 96 + 480, 96 + 960, 96 + 1120),
            (layout.CapacityPerWindow, layout.WindowBytes, layout.ObjectToWorldOffset, layout.WorldToObjectOffset,
                layout.LightmapScaleOffsetOffset, layout.LightmapIndexOffset));
    }

    [Fact]
    public void AddressesStepByWindowAndElementSize()
    {
        var layout = BrgInstanceDataLayout.CreateForCapacity(10);
        // Window size for ten instances: 96 + 128 * 10.
        const int w = 1376;
        Assert.Equal(2 * w, layout.GetWindowByteOffset(2));
        Assert.Equal(3 * w, layout.GetTotalBytes(3));
        Assert.Equal(2 * w + 96 + 48 * 7, layout.GetObjectToWorldAddress(2, 7));
        Assert.Equal(2 * w + 576 + 48 * 7, layout.GetWorldToObjectAddress(2, 7));
        Assert.Equal(2 * w + 1056 + 16 * 7, layout.GetLightmapScaleOffsetAddress(2, 7));
        Assert.Equal(2 * w + 1216 + 16 * 7, layout.GetLightmapIndexAddress(2, 7));
        // The last element of the last array ends exactly at the window's end.
        Assert.Equal(layout.GetWindowByteOffset(1), layout.GetLightmapIndexAddress(0, 9) + 16);
    }

    [Fact]
    public void CapacityWhoseWindowExceeds32BitsIsRefused()
    {
        // int.MaxValue / 64 is 33,554,431, and 128 times that is about twice the int range. The
        // calculation must throw, since a wrapped result would give a wrong window size.
        Assert.Throws<OverflowException>(() => BrgInstanceDataLayout.CreateForCapacity(int.MaxValue / 64));
        // The largest capacity that fits: 2,147,483,616 bytes, 31 below int.MaxValue. One more
        // instance would overflow.
        Assert.Equal(96 + 128 * 16_777_215, BrgInstanceDataLayout.CreateForCapacity(16_777_215).WindowBytes);
    }

    /// <summary>
    /// The rows follow the order of the checks. The all-zero row also breaks the header rule, yet
    /// the capacity is reported. The rows with a 240-byte window leave a 16-byte gap before one
    /// array and keep the rest contiguous, so just that rule fails. In the last row the final array
    /// ends at 320 + 2 * 16 = 352.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0, "Capacity per window must be positive, got 0.")]
    [InlineData(-2, 224, 96, 144, 192, 208, "Capacity per window must be positive, got -2.")]
    [InlineData(1, 228, 96, 144, 192, 208, "Window size 228 is not a multiple of 16.")]
    [InlineData(1, 224, 80, 128, 176, 192, "_ObjectToWorld at 80 overlaps the reserved header of 96 bytes.")]
    [InlineData(1, 240, 96, 160, 208, 224, "_WorldToObject offset 160 does not follow the _ObjectToWorld array.")]
    [InlineData(1, 240, 96, 144, 208, 224, "_LightmapScaleOffset offset 208 does not follow the _WorldToObject array.")]
    [InlineData(1, 240, 96, 144, 192, 224, "_LightmapIndex offset 224 does not follow the _LightmapScaleOffset array.")]
    [InlineData(2, 288, 96, 192, 288, 320, "Property arrays end at 352, past the 288-byte window. The last instance would read into the next window.")]
    public void ValidateNamesTheFirstBrokenRule(int capacity, int window, int o2w, int w2o, int lmST, int lmIndex, string expected)
    {
        var layout = new BrgInstanceDataLayout(capacity, window, o2w, w2o, lmST, lmIndex);
        Assert.False(layout.Validate(out var error));
        Assert.Equal(expected, error);
    }

    [Fact]
    public void PropertyNamesInTheMessagesAreTheEngineBuiltins()
    {
        // Starting the first array at 0 puts it inside the header, which produces a message that
        // begins with the property name. Comparing it with the engine constant ties the two names
        // together.
        var layout = new BrgInstanceDataLayout(1, 224, 0, 48, 96, 112);
        Assert.False(layout.Validate(out var error));
        Assert.StartsWith(Delve.Engine.Rendering.BuiltinShaderProperties.ObjectToWorld + " at 0 ", error);
    }
}
