using System.Numerics;
using Delve.Engine.Objects;

namespace Delve.Engine.Physics;

/// <summary>Which sides of a capsule touched something during a move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A capsule that moves by a displacement and slides along solid colliders (triggers never block it).
/// The capsule stands upright at <see cref="Center"/> in the object's space; <see cref="IsGrounded"/> tells
/// whether the last move ended resting on something below.
/// </summary>
public sealed class CharacterMover : Component
{
    public float Height = 2f;
    public float Radius = 0.5f;
    public Vector3 Center = new(0, 1, 0);

    /// <summary>Steepest surface, in degrees, that counts as ground.</summary>
    public float SlopeLimit = 45f;

    public bool IsGrounded { get; private set; }

    /// <summary>Displacement per second of the last move.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags LastFlags { get; private set; }

    /// <summary>Moves by <paramref name="motion"/> (world units), resolving overlaps after each small step.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var flags = CollisionFlags.None;
        var steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / MathF.Max(Radius * 0.5f, 0.01f)), 1, 64);
        var step = motion / steps;
        var position = start;
        var groundCos = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        for (var i = 0; i < steps; i++)
        {
            position += step;
            for (var iteration = 0; iteration < 4; iteration++)
            {
                if (!ResolveOnce(ref position, groundCos, ref flags)) break;
            }
        }
        Transform.Position = position;
        var dt = Frame.Clock.DeltaTime;
        Velocity = dt > 0 ? (position - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        LastFlags = flags;
        return flags;
    }

    private bool ResolveOnce(ref Vector3 position, float groundCos, ref CollisionFlags flags)
    {
        var moved = false;
        var half = MathF.Max(Height / 2 - Radius, 0);
        foreach (var c in PhysicsWorld.Colliders.ToArray())
        {
            if (c.IsTrigger || !c.IsActiveAndEnabled || c.Owner.Transform.IsChildOf(Transform) || Transform.IsChildOf(c.Owner.Transform)) continue;
            var centre = position + Center;
            var a = centre - Vector3.UnitY * half;
            var b = centre + Vector3.UnitY * half;
            var onSegment = ClosestOnSegment(a, b, c, out var onShape);
            var delta = onSegment - onShape;
            var distance = delta.Length();
            Vector3 normal;
            float push;
            if (c.Contains(onSegment))
            {
                normal = c.NearestSurface(onSegment, out var surface);
                push = Vector3.Distance(onSegment, surface) + Radius;
            }
            else if (distance < Radius - 1e-4f)
            {
                normal = delta / MathF.Max(distance, 1e-6f);
                push = Radius - distance;
            }
            else
            {
                continue;
            }
            position += normal * push;
            moved = true;
            if (normal.Y >= groundCos) flags |= CollisionFlags.Below;
            else if (normal.Y <= -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
        }
        return moved;
    }

    private static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Collider c, out Vector3 onShape)
    {
        // Alternate between the two closest-point maps; a few rounds settle for convex shapes.
        var s = (a + b) / 2;
        onShape = c.ClosestPoint(s);
        for (var i = 0; i < 4; i++)
        {
            s = ClosestPointOnSegment(a, b, onShape);
            onShape = c.ClosestPoint(s);
        }
        return s;
    }

    private static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }
}
