using System.Numerics;

namespace Delve.Instancing.Building;

/// <summary>The packed 3×4 form of a matrix in an instance buffer.</summary>
/// <remarks>
/// Shaders read the upper three rows of the column-vector matrix, column by column: m00 m10 m20,
/// m01 m11 m21, m02 m12 m22, m03 m13 m23. System.Numerics stores the transpose (row vectors,
/// translation in M41..M43), so that order is its M11 M12 M13, M21 M22 M23, M31 M32 M33, M41 M42 M43.
/// </remarks>
internal static class BrgPackedMatrix
{
    public const int FloatCount = 12;

    /// <summary>Writes the 12 floats of <paramref name="m"/> to the start of <paramref name="destination"/>.</summary>
    /// <exception cref="ArgumentException"><paramref name="destination"/> holds fewer than 12 floats.</exception>
    public static void Write(in Matrix4x4 m, Span<float> destination)
    {
        if (destination.Length < FloatCount)
            throw new ArgumentException($"A packed matrix needs {FloatCount} floats, the destination holds {destination.Length}.", nameof(destination));
        destination[0] = m.M11; destination[1] = m.M12; destination[2] = m.M13;
        destination[3] = m.M21; destination[4] = m.M22; destination[5] = m.M23;
        destination[6] = m.M31; destination[7] = m.M32; destination[8] = m.M33;
        destination[9] = m.M41; destination[10] = m.M42; destination[11] = m.M43;
    }
}
