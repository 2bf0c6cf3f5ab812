using System.Numerics;

namespace Delve.Instancing.Renderer;

/// <summary>The instances of the sample grid a renderer draws until it is given instances of its own.</summary>
internal sealed class BrgSampleGrid
{
    private const float DegreesPerInstance = 17f;

    public Matrix4x4[] Matrices = [];
    public Vector4[] Colors = [];
    public int[] MeshSlots = [];
    public int[] MaterialSlots = [];
    public Vector4[] LightmapScaleOffsets = [];
    public Vector4[] LightmapIndices = [];

    /// <summary>
    /// Lays out <paramref name="rows"/> × <paramref name="columns"/> instances centred on <paramref name="root"/>
    /// (row-vector local-to-world), mesh slots banded by rows, material slots by columns.
    /// </summary>
    /// <exception cref="OverflowException">The instance count does not fit in 32 bits.</exception>
    public static BrgSampleGrid Build(int rows, int columns, float spacing, Vector3 instanceScale, Vector4 startColor, Vector4 endColor,
        in Matrix4x4 root, int meshCount, int materialCount, int sliceCount)
    {
        var n = checked(rows * columns);
        var grid = new BrgSampleGrid
        {
            Matrices = new Matrix4x4[n],
            Colors = new Vector4[n],
            MeshSlots = new int[n],
            MaterialSlots = new int[n],
            LightmapScaleOffsets = new Vector4[n],
            LightmapIndices = new Vector4[n],
        };
        var scale = Matrix4x4.CreateScale(instanceScale);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < columns; c++)
            {
                var i = r * columns + c;
                var x = spacing * c - spacing * (columns - 1) * 0.5f;
                var z = spacing * r - spacing * (rows - 1) * 0.5f;
                var rotation = Matrix4x4.CreateRotationY(i * DegreesPerInstance * MathF.PI / 180f);
                // Row vectors apply left to right: scale, turn, place, then the object's own transform.
                grid.Matrices[i] = scale * rotation * Matrix4x4.CreateTranslation(x, 0f, z) * root;
                var u = columns >= 2 ? c / (float)(columns - 1) : 0f;
                var v = rows >= 2 ? r / (float)(rows - 1) : 0f;
                var t = Math.Clamp((u + v) * 0.5f, 0f, 1f);
                grid.Colors[i] = startColor + (endColor - startColor) * t;
                grid.MeshSlots[i] = ResolveGridSlot(r, rows, meshCount);
                grid.MaterialSlots[i] = ResolveGridSlot(c, columns, materialCount);
                grid.LightmapScaleOffsets[i] = new Vector4(0.5f, 0.5f, 0.5f * (c % 2), 0.5f * (r % 2));
                grid.LightmapIndices[i] = new Vector4((r + c) % sliceCount, 0f, 0f, 0f);
            }
        }
        return grid;
    }

    /// <summary>Bands of cells per slot: 0 for fewer than two cells or slots.</summary>
    public static int ResolveGridSlot(int cellIndex, int cellCount, int slotCount)
    {
        if (cellCount < 2 || slotCount < 2) return 0;
        return Math.Min((int)((long)cellIndex * slotCount / cellCount), slotCount - 1);
    }
}
