/*
 * Gives a sphere its answers to ray, closest-point, containment and push-out queries. Each query
 * first calls WorldShape for the current world centre and radius, so nothing is cached and a moved
 * or rescaled object takes effect on the next call.
 */
using System.Numerics;

namespace Delve.Engine.Physics;

/// <summary>A sphere in the object's local space, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    private (Vector3 Center, float Radius) WorldShape()
    {
        // The largest absolute axis keeps the shape a sphere: scale (1, -3, 2) with Radius 0.5
        // gives 1.5.
        var s = Transform.LossyScale;
        var scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return (Transform.TransformPoint(Center), Radius * scale);
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, r) = WorldShape();
        var m = ray.Origin - c;
        var b = Vector3.Dot(m, ray.Direction);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // starts inside
        if (b > 0) return false;
        // This quadratic assumes a unit ray direction. From 5 units away, head on at radius 1: b =
        // -5, cc = 24, disc = 1, t = 4.
        var disc = b * b - cc;
        if (disc < 0) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit { Collider = this, Point = p, Normal = Vector3.Normalize(p - c), Distance = t };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var (c, r) = WorldShape();
        var d = point - c;
        var len = d.Length();
        return len <= r ? point : c + d / len * r;
    }

    public override bool Contains(Vector3 point)
    {
        var (c, r) = WorldShape();
        return Vector3.DistanceSquared(point, c) <= r * r;
    }

    public override Vector3 NearestSurface(Vector3 inside, out Vector3 surfacePoint)
    {
        var (c, r) = WorldShape();
        var d = inside - c;
        // At the centre no direction exists to normalize, so up is chosen.
        var n = d.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(d);
        surfacePoint = c + n * r;
        return n;
    }
}
