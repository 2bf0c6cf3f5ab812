/*
 * Instance arrays go through two stages here: a check that only reads and throws at the first
 * problem, then copying that fills in what the caller left out. The matrix array sets the instance
 * count, and the other arrays must match it or be absent or empty. Run the check first, because
 * the copy helpers report nothing: a source of the wrong length is silently replaced by defaults.
 * No state is kept between calls.
 */
using System.Numerics;

namespace Delve.Instancing.Renderer;

/// <summary>Checks and completes the instance arrays handed to <c>SimpleBrgRenderer.SetInstances</c>.</summary>
internal static class BrgInstanceInput
{
    /// <summary>
    /// Exclusive bound on the distance to the nearest integer: an x of 2.00005 passes and is later
    /// rounded to 2, while 2.5 is refused.
    /// </summary>
    private const float IntegerTolerance = 0.0001f;

    /// <summary>Raises the first problem of the input; changes nothing.</summary>
    public static void Validate(Matrix4x4[]? matrices, Array? colors, int[]? meshSlots, int[]? materialSlots,
        Vector4[]? lightmapScaleOffsets, Vector4[]? lightmapIndices)
    {
        ArgumentNullException.ThrowIfNull(matrices);
        var n = matrices.Length;
        CheckCount(colors, n, nameof(colors));
        CheckCount(meshSlots, n, nameof(meshSlots));
        CheckCount(materialSlots, n, nameof(materialSlots));
        CheckCount(lightmapScaleOffsets, n, nameof(lightmapScaleOffsets));
        CheckCount(lightmapIndices, n, nameof(lightmapIndices));

        for (var i = 0; i < n; i++)
        {
            var det = matrices[i].GetDeterminant();
            // NaN compares false with everything, so the sign test alone would let it through. A
            // scale of (-1, 1, 1) has determinant -1 and is refused as mirrored.
            if (!float.IsFinite(det) || det <= 0f)
            {
                throw new ArgumentException($"Instance matrix {i} must have a finite positive determinant. " +
                    "Mirrored or singular transforms require a separate BRG draw command.", nameof(matrices));
            }
        }
        CheckNotNegative(meshSlots, nameof(meshSlots));
        CheckNotNegative(materialSlots, nameof(materialSlots));

        if (lightmapScaleOffsets is not null)
        {
            for (var i = 0; i < lightmapScaleOffsets.Length; i++)
            {
                if (!IsFinite(lightmapScaleOffsets[i])) throw new ArgumentException($"Lightmap scale-offset {i} must be finite.", "scaleOffsets");
            }
        }
        if (lightmapIndices is not null)
        {
            for (var i = 0; i < lightmapIndices.Length; i++)
            {
                var v = lightmapIndices[i];
                // The sign test has no tolerance: -0.00005 is refused although it lies close to 0.
                // The other three components need only be finite.
                if (!IsFinite(v) || v.X < 0f || MathF.Abs(v.X - MathF.Round(v.X)) >= IntegerTolerance)
                {
                    throw new ArgumentException($"Lightmap index {i} must contain a finite non-negative integer in x.", "indices");
                }
            }
        }
    }

    /// <summary>Own copies of the arrays, an absent or empty array replaced by its default per instance.</summary>
    public static T[] CopyOrFill<T>(T[]? source, int count, T fallback)
    {
        // The clone keeps later writes to the caller's array out of the result, and the reverse.
        if (source is not null && source.Length == count && count > 0) return (T[])source.Clone();
        var filled = new T[count];
        Array.Fill(filled, fallback);
        return filled;
    }

    /// <summary>Copies of the lightmap indices with the slice rounded to its integer (halves to even).</summary>
    public static Vector4[] CopyIndices(Vector4[]? source, int count)
    {
        var copy = CopyOrFill(source, count, Vector4.Zero);
        // Rounding in place is safe for the caller, since the array is already a separate copy.
        for (var i = 0; i < copy.Length; i++) copy[i].X = MathF.Round(copy[i].X, MidpointRounding.ToEven);
        return copy;
    }

    private static void CheckCount(Array? array, int count, string name)
    {
        // Taking the base Array type lets one check serve both vector and int arrays.
        if (array is not null && array.Length != 0 && array.Length != count)
        {
            throw new ArgumentException(name + " count must be zero or match matrix count.", name);
        }
    }

    private static void CheckNotNegative(int[]? slots, string name)
    {
        if (slots is null) return;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] < 0) throw new ArgumentOutOfRangeException(name, $"{name}[{i}] must not be negative.");
        }
    }

    private static bool IsFinite(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
}
