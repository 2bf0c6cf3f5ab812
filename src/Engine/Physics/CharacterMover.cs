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

    /// <summary>Highest ledge, in world units, that a move climbs onto instead of being stopped by it.</summary>
    public float StepOffset = 0.3f;

    public bool IsGrounded { get; private set; }

    /// <summary>Displacement per second of the last move.</summary>
    public Vector3 Velocity { get; private set; }

    public CollisionFlags LastFlags { get; private set; }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world units), resolving overlaps after each small step. A grounded move
    /// stopped at its sides is tried again lifted by <see cref="StepOffset"/> and set down, and taken when that lands
    /// on walkable ground further along.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var start = Transform.Position;
        var groundCos = MathF.Cos(SlopeLimit * MathF.PI / 180f);
        var flags = CollisionFlags.None;
        var position = Slide(start, motion, groundCos, ref flags);

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        if (IsGrounded && StepOffset > 0 && (flags & CollisionFlags.Sides) != 0 && horizontal.LengthSquared() > 1e-10f
            && TryStep(start, horizontal, MathF.Min(motion.Y, 0), groundCos, out var stepped, out var stepFlags)
            && Progress(start, stepped, horizontal) > Progress(start, position, horizontal) + 1e-4f)
        {
            position = stepped;
            flags = stepFlags;
        }

        Transform.Position = position;
        var dt = Frame.Clock.DeltaTime;
        Velocity = dt > 0 ? (position - start) / dt : Vector3.Zero;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        LastFlags = flags;
        return flags;
    }

    /// <summary>
    /// Whether the capsule, given that height and centre, would stand where it is without entering a solid collider
    /// (touching one, as when resting on the floor, counts as fitting).
    /// </summary>
    public bool Fits(float height, Vector3 center)
    {
        var half = MathF.Max(height / 2 - Radius, 0);
        var centre = Transform.Position + center;
        var a = centre - Vector3.UnitY * half;
        var b = centre + Vector3.UnitY * half;
        var colliders = PhysicsWorld.Colliders;
        for (var index = 0; index < colliders.Count; index++)
        {
            var c = colliders[index];
            if (!Blocks(c)) continue;
            var onSegment = ClosestOnSegment(a, b, c, out var onShape);
            if (c.Contains(onSegment) || Vector3.Distance(onSegment, onShape) < Radius - 0.01f) return false;
        }
        return true;
    }

    /// <summary>Up by the step offset, across, then down again; succeeds when it ends on walkable ground no higher than the offset.</summary>
    private bool TryStep(Vector3 start, Vector3 horizontal, float fall, float groundCos, out Vector3 position, out CollisionFlags flags)
    {
        var ignored = CollisionFlags.None;
        var up = Slide(start, Vector3.UnitY * StepOffset, groundCos, ref ignored);
        var acrossFlags = CollisionFlags.None;
        var across = Slide(up, horizontal, groundCos, ref acrossFlags);
        flags = CollisionFlags.None;
        position = Slide(across, new Vector3(0, start.Y - up.Y + fall - 0.01f, 0), groundCos, ref flags, perchOnLedges: true);
        flags |= acrossFlags & CollisionFlags.Sides;
        return (flags & CollisionFlags.Below) != 0 && position.Y - start.Y <= StepOffset + 1e-3f;
    }

    /// <summary>Whether a contact lies on the rim of a walkable top face (a ledge), not on a steep face.</summary>
    private static bool OnWalkableLedge(Collider c, Vector3 contact, Vector3 normal, float groundCos)
    {
        var inward = Vector3.Normalize(new Vector3(-normal.X, 0, -normal.Z));
        var probe = new Ray(contact + inward * 0.02f + Vector3.UnitY * 0.05f, -Vector3.UnitY);
        return c.Raycast(probe, 0.1f, out var hit) && hit.Normal.Y >= groundCos;
    }

    // Triggers, switched-off colliders and the character's own (or its parent's) never stop it.
    private bool Blocks(Collider c) =>
        !c.IsTrigger && c.IsActiveAndEnabled && !c.Owner.Transform.IsChildOf(Transform) && !Transform.IsChildOf(c.Owner.Transform);

    private static float Progress(Vector3 start, Vector3 end, Vector3 horizontal) =>
        Vector3.Dot(end - start, Vector3.Normalize(horizontal));

    private Vector3 Slide(Vector3 start, Vector3 motion, float groundCos, ref CollisionFlags flags, bool perchOnLedges = false)
    {
        var steps = Math.Clamp((int)MathF.Ceiling(motion.Length() / MathF.Max(Radius * 0.5f, 0.01f)), 1, 64);
        var step = motion / steps;
        var position = start;
        for (var i = 0; i < steps; i++)
        {
            position += step;
            for (var iteration = 0; iteration < 4; iteration++)
            {
                if (!ResolveOnce(ref position, groundCos, ref flags, perchOnLedges)) break;
            }
        }
        return position;
    }

    private bool ResolveOnce(ref Vector3 position, float groundCos, ref CollisionFlags flags, bool perchOnLedges)
    {
        var moved = false;
        var half = MathF.Max(Height / 2 - Radius, 0);
        var colliders = PhysicsWorld.Colliders;
        // By index: nothing joins or leaves the world while a move resolves, and a copy would cost every frame.
        for (var index = 0; index < colliders.Count; index++)
        {
            var c = colliders[index];
            if (!Blocks(c)) continue;
            var centre = position + Center;
            var a = centre - Vector3.UnitY * half;
            var b = centre + Vector3.UnitY * half;
            var onSegment = ClosestOnSegment(a, b, c, out var onShape);
            var delta = onSegment - onShape;
            var distance = delta.Length();
            Vector3 normal;
            float push;
            var inside = c.Contains(onSegment);
            if (inside)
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

            if (normal.Y >= groundCos)
            {
                flags |= CollisionFlags.Below;
                position += normal * push;
            }
            else if (normal.Y <= -0.7f)
            {
                flags |= CollisionFlags.Above;
                position += normal * push;
            }
            else if (perchOnLedges && !inside && normal.Y > 0 && OnWalkableLedge(c, onShape, normal, groundCos))
            {
                // Setting down after a step: the capsule rests on the ledge's edge, lifted straight up.
                flags |= CollisionFlags.Below;
                var across = new Vector2(onSegment.X - onShape.X, onSegment.Z - onShape.Z).Length();
                position.Y += onShape.Y + MathF.Sqrt(MathF.Max(Radius * Radius - across * across, 0)) - onSegment.Y + 1e-4f;
            }
            else
            {
                flags |= CollisionFlags.Sides;
                // Too steep to stand on: pushed out sideways only, so neither a slope nor a ledge's edge lifts the
                // capsule; ledges are climbed by the step offset alone.
                var side = new Vector3(normal.X, 0, normal.Z);
                var sideLength = side.Length();
                if (normal.Y > 0 && sideLength > 1e-3f) position += side / sideLength * (push / sideLength);
                else position += normal * push;
            }
            moved = true;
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
