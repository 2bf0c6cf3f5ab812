using System.Numerics;
using Delve.Engine.Objects;

namespace Delve.Engine.Physics;

/// <summary>Ray casts and overlap queries against every enabled collider of the loaded scenes.</summary>
public static class PhysicsWorld
{
    private static readonly List<Collider> s_colliders = [];

    internal static void Add(Collider c)
    {
        if (!s_colliders.Contains(c)) s_colliders.Add(c);
    }

    internal static void Remove(Collider c) => s_colliders.Remove(c);

    /// <summary>Colliders currently taking part in queries.</summary>
    public static IReadOnlyList<Collider> Colliders => s_colliders;

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>, on layers in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Ignore)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-12f) return false;
        var ray = new Ray(origin, Vector3.Normalize(direction));
        var found = false;
        foreach (var c in s_colliders)
        {
            if (!Accepts(c, layerMask, triggers)) continue;
            if (c.Raycast(ray, maxDistance, out var h) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }

    /// <summary>Every collider that a sphere touches or contains.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Collide)
    {
        var result = new List<Collider>();
        OverlapSphere(center, radius, result, layerMask, triggers);
        return result.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with every collider a sphere touches; for per-frame queries.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = ~0, QueryTriggers triggers = QueryTriggers.Collide)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in s_colliders)
        {
            if (!Accepts(c, layerMask, triggers)) continue;
            if (Vector3.DistanceSquared(c.ClosestPoint(center), center) <= radius * radius) results.Add(c);
        }
        return results.Count;
    }

    internal static bool Accepts(Collider c, int layerMask, QueryTriggers triggers) =>
        c.IsActiveAndEnabled
        && (layerMask & (1 << c.Owner.Layer)) != 0
        && (!c.IsTrigger || triggers == QueryTriggers.Collide);

    internal static void Reset() => s_colliders.Clear();
}
