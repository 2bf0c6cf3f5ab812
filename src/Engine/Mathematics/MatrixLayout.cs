using System.Numerics;
using System.Runtime.InteropServices;

namespace Delve.Engine.Mathematics;

/// <summary>
/// Converts between System.Numerics matrices (row vectors: a point maps as p * M, translation in M41..M43) and the
/// column-major float layout that GLSL and OpenGL expect for column vectors (M * p, translation in elements 12..14).
/// </summary>
/// <remarks>
/// The two layouts coincide in memory: the column-major array of the column-vector matrix is the row-major array of
/// its transpose, which is the System.Numerics matrix itself. A test pins this so a runtime change cannot slip by.
/// </remarks>
public static class MatrixLayout
{
    /// <summary>Writes the matrix as 16 column-major floats for a column-vector shader.</summary>
    /// <exception cref="ArgumentException">Fewer than 16 slots.</exception>
    public static void ToColumnMajor(in Matrix4x4 rowVectorMatrix, Span<float> destination)
    {
        if (destination.Length < 16) throw new ArgumentException("A matrix needs 16 slots.", nameof(destination));
        MemoryMarshal.Cast<Matrix4x4, float>(MemoryMarshal.CreateReadOnlySpan(in rowVectorMatrix, 1)).CopyTo(destination);
    }

    /// <summary>Reads 16 column-major floats of a column-vector matrix into a row-vector matrix.</summary>
    /// <exception cref="ArgumentException">Fewer than 16 values.</exception>
    public static Matrix4x4 FromColumnMajor(ReadOnlySpan<float> source)
    {
        if (source.Length < 16) throw new ArgumentException("A matrix needs 16 values.", nameof(source));
        return MemoryMarshal.Read<Matrix4x4>(MemoryMarshal.AsBytes(source[..16]));
    }

    /// <summary>Element (row, column) of the column-vector form of the matrix, as a shader would index it.</summary>
    public static float ColumnVectorElement(in Matrix4x4 rowVectorMatrix, int row, int column)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(row);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(row, 3);
        ArgumentOutOfRangeException.ThrowIfNegative(column);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(column, 3);
        // Column-vector form is the transpose: its (row, column) is the row-vector form's (column, row).
        return rowVectorMatrix[column, row];
    }
}
