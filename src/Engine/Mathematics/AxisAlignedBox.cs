using System.Numerics;

namespace Delve.Engine.Mathematics;

/// <summary>An axis-aligned box stored as centre and extents (half sizes).</summary>
public struct AxisAlignedBox : IEquatable<AxisAlignedBox>
{
    /// <summary>Centre of the box.</summary>
    public Vector3 Center;

    /// <summary>Half the size along each axis; never negative for a well-formed box.</summary>
    public Vector3 Extents;

    public AxisAlignedBox(Vector3 center, Vector3 extents)
    {
        Center = center;
        Extents = extents;
    }

    /// <summary>The box spanning two corners.</summary>
    public static AxisAlignedBox FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public readonly Vector3 Min => Center - Extents;

    public readonly Vector3 Max => Center + Extents;

    public readonly Vector3 Size => Extents * 2f;

    /// <summary>Whether the point lies inside the box; points on a face count as inside.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X
            && point.Y >= min.Y && point.Y <= max.Y
            && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>Squared distance from the point to the box; 0 inside.</summary>
    public readonly float SqrDistance(Vector3 point)
    {
        var d = Vector3.Max(Vector3.Zero, Vector3.Max(Min - point, point - Max));
        return d.LengthSquared();
    }

    /// <summary>Whether two boxes overlap or touch.</summary>
    public readonly bool Intersects(AxisAlignedBox other)
    {
        var d = Vector3.Abs(Center - other.Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    /// <summary>The box grown to hold the point.</summary>
    public readonly AxisAlignedBox Encapsulate(Vector3 point) => FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    /// <summary>The box grown to hold the other box.</summary>
    public readonly AxisAlignedBox Encapsulate(AxisAlignedBox other) => FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>The box grown by <paramref name="amount"/> on every side.</summary>
    public readonly AxisAlignedBox Expanded(float amount) => new(Center, Extents + new Vector3(amount));

    /// <summary>The smallest axis-aligned box holding this box's eight corners transformed as points (see <see cref="Boxes.Transform"/>).</summary>
    public readonly AxisAlignedBox Transformed(in Matrix4x4 localToWorld)
    {
        Boxes.Transform(localToWorld, Center, Extents, out var center, out var extents);
        return new AxisAlignedBox(center, extents);
    }

    public readonly bool Equals(AxisAlignedBox other) => Center == other.Center && Extents == other.Extents;

    public override readonly bool Equals(object? obj) => obj is AxisAlignedBox b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);

    public static bool operator ==(AxisAlignedBox a, AxisAlignedBox b) => a.Equals(b);

    public static bool operator !=(AxisAlignedBox a, AxisAlignedBox b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[center {Center}, extents {Extents}]");
}
