using System.Numerics;
using Delve.Engine.Physics;

namespace Delve.Gameplay.Common;

/// <summary>Where a camera that looks at a pivot may stand without solid geometry between them or below it.</summary>
public static class CameraPlacement
{
    /// <summary>
    /// Pulls <paramref name="desired"/> in along the ray from <paramref name="pivot"/> to the first solid surface,
    /// held off it by <paramref name="clearance"/>, and keeps that margin above the surface below it too: at full
    /// look-up an orbit would otherwise sink below the floor, and behind a wall it would see nothing.
    /// </summary>
    /// <param name="layerMask">The layers whose colliders count as solid; triggers never do.</param>
    public static Vector3 KeepInFrontOfSurfaces(Vector3 pivot, Vector3 desired, float clearance, int layerMask)
    {
        var toCamera = desired - pivot;
        var length = toCamera.Length();
        if (length < 1e-4f) return desired;
        if (PhysicsWorld.Raycast(pivot, toCamera, out var hit, length + clearance, layerMask, QueryTriggers.Ignore))
        {
            desired = hit.Point + hit.Normal * clearance;
        }
        // A shallow ray can end just above the floor; the camera keeps the margin above it too.
        var probe = desired + Vector3.UnitY * clearance;
        if (PhysicsWorld.Raycast(probe, -Vector3.UnitY, out var below, clearance * 2, layerMask, QueryTriggers.Ignore))
        {
            desired.Y = MathF.Max(desired.Y, below.Point.Y + clearance);
        }
        return desired;
    }
}
