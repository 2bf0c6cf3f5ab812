using System.Numerics;
using Delve.Engine.Objects;

namespace Delve.Engine.Physics;

/// <summary>A ray: origin and unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
}

/// <summary>Whether queries see trigger colliders.</summary>
public enum QueryTriggers
{
    Ignore,
    Collide,
}

/// <summary>A solid (or trigger) shape on a scene object, found by the physics queries while enabled.</summary>
public abstract class Collider : Component
{
    /// <summary>Triggers are skipped by ray casts that ignore them and never block movement.</summary>
    public bool IsTrigger;

    /// <summary>Casts a ray in world space against this shape.</summary>
    public abstract bool Raycast(in Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The point of the shape (surface or inside) closest to a world point; the point itself when inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 point);

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool Contains(Vector3 point);

    /// <summary>Pushes a point that lies inside out to the nearest surface; returns the surface normal there.</summary>
    public abstract Vector3 NearestSurface(Vector3 inside, out Vector3 surfacePoint);

    protected override void OnEnable() => PhysicsWorld.Add(this);

    protected override void OnDisable() => PhysicsWorld.Remove(this);
}
