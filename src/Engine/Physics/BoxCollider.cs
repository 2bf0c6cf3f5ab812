/*
 * Answers the physics queries for a box by carrying world-space input into the object's local
 * space, where the box lines up with the axes, and carrying the result back. Frames rebuilds both
 * matrices for every query, so nothing is cached and a change to the transform, centre or size
 * counts at once. CharacterMover asks Contains first and calls NearestSurface only for a point
 * inside; otherwise it works from ClosestPoint.
 */
using System.Numerics;

namespace Delve.Engine.Physics;

/// <summary>A box in the object's local space (centre and size), placed by its transform.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    private (Matrix4x4 ToWorld, Matrix4x4 ToLocal) Frames()
    {
        var toWorld = Transform.LocalToWorld;
        Matrix4x4.Invert(toWorld, out var toLocal);
        return (toWorld, toLocal);
    }

    public override bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (toWorld, toLocal) = Frames();
        var o = Vector3.Transform(ray.Origin, toLocal);
        // Not normalised again, so a given t marks the same point on the local ray and on the
        // world ray, whatever the scale.
        var d = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2;
        var max = Center + Size / 2;
        // The ray is inside every axis range tested so far between tMin and tMax; starting at 0
        // rules out boxes behind the origin. With an unscaled unit box at the origin and a ray
        // from (0, 0, -3) along +Z, the Z axis gives 2.5 and 3.5: a hit at 2.5 with normal (0, 0,
        // -1).
        float tMin = 0, tMax = float.MaxValue;
        var normalAxis = -1;
        var normalSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o[axis];
            var da = d[axis];
            // Parallel to this pair of faces, the ray can only hit if its origin lies between
            // them; dividing by da would be meaningless.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < min[axis] || oa > max[axis]) return false;
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            // The face entered last is the one hit, so only a later entry replaces it.
            if (t1 > tMin)
            {
                tMin = t1;
                normalAxis = axis;
                normalSign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (normalAxis < 0) return false; // origin inside: a ray starting inside a shape does not hit it
        var localPoint = o + d * tMin;
        var worldPoint = Vector3.Transform(localPoint, toWorld);
        var distance = Vector3.Distance(ray.Origin, worldPoint);
        if (distance > maxDistance) return false;
        // The transposed inverse used below keeps the normal perpendicular to its face under
        // uneven scale.
        var localNormal = Vector3.Zero;
        localNormal[normalAxis] = normalSign;
        hit = new RaycastHit
        {
            Collider = this,
            Point = worldPoint,
            Normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal))),
            Distance = distance,
        };
        return true;
    }

    public override Vector3 ClosestPoint(Vector3 point)
    {
        var (toWorld, toLocal) = Frames();
        var p = Vector3.Transform(point, toLocal);
        // A point already inside passes through the clamp unchanged.
        var clamped = Vector3.Clamp(p, Center - Size / 2, Center + Size / 2);
        return Vector3.Transform(clamped, toWorld);
    }

    public override bool Contains(Vector3 point)
    {
        var (_, toLocal) = Frames();
        var p = Vector3.Transform(point, toLocal) - Center;
        var h = Size / 2;
        return MathF.Abs(p.X) <= h.X && MathF.Abs(p.Y) <= h.Y && MathF.Abs(p.Z) <= h.Z;
    }

    public override Vector3 NearestSurface(Vector3 inside, out Vector3 surfacePoint)
    {
        var (toWorld, toLocal) = Frames();
        var p = Vector3.Transform(inside, toLocal) - Center;
        var h = Size / 2;
        var best = float.MaxValue;
        var axisBest = 0;
        var signBest = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var toPlus = h[axis] - p[axis];
            var toMinus = p[axis] + h[axis];
            // Compare in world units so scaled boxes push out along their truly nearest face.
            var scale = Vector3.TransformNormal(AxisVector(axis), toWorld).Length();
            // With world scale (4, 1, 1), a unit box and p = (0.3, 0, 0.2), +X is 0.2 * 4 = 0.8
            // away but +Z only 0.3, so +Z wins. Ties keep the face tested earlier.
            if (toPlus * scale < best)
            {
                best = toPlus * scale;
                axisBest = axis;
                signBest = 1f;
            }
            if (toMinus * scale < best)
            {
                best = toMinus * scale;
                axisBest = axis;
                signBest = -1f;
            }
        }
        var surface = p;
        surface[axisBest] = signBest * h[axisBest];
        surfacePoint = Vector3.Transform(surface + Center, toWorld);
        var localNormal = AxisVector(axisBest) * signBest;
        return Vector3.Normalize(Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal)));
    }

    private static Vector3 AxisVector(int axis) => axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
}
