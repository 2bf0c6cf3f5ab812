using System.Globalization;
using Delve.Engine.Rendering;

namespace Delve.Instancing.Building;

/// <summary>
/// The byte layout of one fixed-size window of an instance buffer: a reserved header, then the
/// object-to-world and world-to-object matrices (packed 3×4), the lightmap scale-offsets and the
/// lightmap indices, each an array of one element per instance.
/// </summary>
/// <remarks>Window b of a buffer starts at b × <see cref="WindowBytes"/>. Addresses use 32-bit arithmetic.</remarks>
internal readonly struct BrgInstanceDataLayout
{
    internal const int ReservedHeaderBytes = 96;
    internal const int PackedMatrixBytes = 48;
    internal const int VectorBytes = 16;
    internal const int PerInstanceBytes = 128;
    internal const int WindowAlignment = 16;

    private readonly int capacityPerWindow;
    private readonly int windowBytes;
    private readonly int objectToWorldOffset;
    private readonly int worldToObjectOffset;
    private readonly int lightmapScaleOffsetOffset;
    private readonly int lightmapIndexOffset;

    /// <summary>A layout with the given values, unchecked; <see cref="Validate"/> tells whether it holds together.</summary>
    internal BrgInstanceDataLayout(int capacityPerWindow, int windowBytes, int objectToWorldOffset, int worldToObjectOffset,
        int lightmapScaleOffsetOffset, int lightmapIndexOffset)
    {
        this.capacityPerWindow = capacityPerWindow;
        this.windowBytes = windowBytes;
        this.objectToWorldOffset = objectToWorldOffset;
        this.worldToObjectOffset = worldToObjectOffset;
        this.lightmapScaleOffsetOffset = lightmapScaleOffsetOffset;
        this.lightmapIndexOffset = lightmapIndexOffset;
    }

    public int CapacityPerWindow => capacityPerWindow;

    public int WindowBytes => windowBytes;

    public int ObjectToWorldOffset => objectToWorldOffset;

    public int WorldToObjectOffset => worldToObjectOffset;

    public int LightmapScaleOffsetOffset => lightmapScaleOffsetOffset;

    public int LightmapIndexOffset => lightmapIndexOffset;

    /// <summary>False for the all-zero value.</summary>
    public bool IsValid => capacityPerWindow > 0 && windowBytes > 0;

    /// <summary>The layout with the most instances whose window fits in <paramref name="maxWindowBytes"/>.</summary>
    public static bool TryCreate(int maxWindowBytes, out BrgInstanceDataLayout layout, out string? error)
    {
        error = null;
        layout = default;
        if (maxWindowBytes < ReservedHeaderBytes + PerInstanceBytes)
        {
            error = "Buffer window limit of " + Text(maxWindowBytes) + " bytes cannot hold the " + Text(ReservedHeaderBytes)
                + "-byte reserved header plus even one " + Text(PerInstanceBytes) + "-byte instance.";
            return false;
        }
        layout = CreateForCapacity((maxWindowBytes - ReservedHeaderBytes) / PerInstanceBytes);
        return true;
    }

    /// <summary>The layout for max(1, <paramref name="capacityPerWindow"/>) instances.</summary>
    /// <exception cref="OverflowException">The window would not fit in 32 bits.</exception>
    public static BrgInstanceDataLayout CreateForCapacity(int capacityPerWindow)
    {
        var c = Math.Max(1, capacityPerWindow);
        // Checked: a wrapped window size would describe arrays that overlap one another.
        var window = checked(ReservedHeaderBytes + PerInstanceBytes * c);
        var o2w = ReservedHeaderBytes;
        var w2o = o2w + PackedMatrixBytes * c;
        var lmST = w2o + PackedMatrixBytes * c;
        var lmIndex = lmST + VectorBytes * c;
        return new BrgInstanceDataLayout(c, window, o2w, w2o, lmST, lmIndex);
    }

    public int GetWindowByteOffset(int batchIndex) => batchIndex * windowBytes;

    public int GetTotalBytes(int batchCount) => batchCount * windowBytes;

    public int GetObjectToWorldAddress(int batchIndex, int indexInBatch) =>
        batchIndex * windowBytes + objectToWorldOffset + PackedMatrixBytes * indexInBatch;

    public int GetWorldToObjectAddress(int batchIndex, int indexInBatch) =>
        batchIndex * windowBytes + worldToObjectOffset + PackedMatrixBytes * indexInBatch;

    public int GetLightmapScaleOffsetAddress(int batchIndex, int indexInBatch) =>
        batchIndex * windowBytes + lightmapScaleOffsetOffset + VectorBytes * indexInBatch;

    public int GetLightmapIndexAddress(int batchIndex, int indexInBatch) =>
        batchIndex * windowBytes + lightmapIndexOffset + VectorBytes * indexInBatch;

    /// <summary>Checks the layout rule by rule; <paramref name="error"/> explains the first broken rule.</summary>
    public bool Validate(out string? error)
    {
        var c = capacityPerWindow;
        var w = windowBytes;
        error = null;
        if (c <= 0)
            error = "Capacity per window must be positive, got " + Text(c) + ".";
        else if (w % WindowAlignment != 0)
            error = "Window size " + Text(w) + " is not a multiple of " + Text(WindowAlignment) + ".";
        else if (objectToWorldOffset < ReservedHeaderBytes)
            error = BuiltinShaderProperties.ObjectToWorld + " at " + Text(objectToWorldOffset) + " overlaps the reserved header of "
                + Text(ReservedHeaderBytes) + " bytes.";
        else if ((long)worldToObjectOffset != objectToWorldOffset + (long)PackedMatrixBytes * c)
            error = NotFollowing(BuiltinShaderProperties.WorldToObject, worldToObjectOffset, BuiltinShaderProperties.ObjectToWorld);
        else if ((long)lightmapScaleOffsetOffset != worldToObjectOffset + (long)PackedMatrixBytes * c)
            error = NotFollowing(BuiltinShaderProperties.LightmapScaleOffset, lightmapScaleOffsetOffset, BuiltinShaderProperties.WorldToObject);
        else if ((long)lightmapIndexOffset != lightmapScaleOffsetOffset + (long)VectorBytes * c)
            error = NotFollowing(BuiltinShaderProperties.LightmapIndex, lightmapIndexOffset, BuiltinShaderProperties.LightmapScaleOffset);
        else if (lightmapIndexOffset + (long)VectorBytes * c > w)
            error = "Property arrays end at " + Text(lightmapIndexOffset + (long)VectorBytes * c) + ", past the " + Text(w)
                + "-byte window. The last instance would read into the next window.";
        return error == null;
    }

    /// <summary>"capacity=… windowBytes=… o2w=… w2o=… lmST=… lmIndex=…".</summary>
    public string Describe() =>
        "capacity=" + Text(capacityPerWindow) + " windowBytes=" + Text(windowBytes) + " o2w=" + Text(objectToWorldOffset)
        + " w2o=" + Text(worldToObjectOffset) + " lmST=" + Text(lightmapScaleOffsetOffset) + " lmIndex=" + Text(lightmapIndexOffset);

    private static string NotFollowing(string property, int offset, string previous) =>
        property + " offset " + Text(offset) + " does not follow the " + previous + " array.";

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
