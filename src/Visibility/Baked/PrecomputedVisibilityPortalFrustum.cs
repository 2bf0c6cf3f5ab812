using System.Numerics;
using Delve.Engine.Mathematics;

namespace Delve.Visibility.Baked;

/// <summary>The view volume from an eye through a portal: four side planes facing inwards.</summary>
public static class PrecomputedVisibilityPortalFrustum
{
    public const int PlaneCount = 4;

    /// <summary>Squared length below which an edge plane's normal counts as degenerate.</summary>
    public const float DegenerateNormalSqrMagnitude = 1e-10f;

    /// <summary>
    /// Builds one plane per portal edge through the eye, each turned to face the corners' centroid. False when an
    /// array is missing or short, or an edge is degenerate (planes of earlier edges stay written).
    /// </summary>
    public static bool TryBuild(Vector3 eye, Vector3[]? corners, Plane[]? planes)
    {
        if (corners is null || planes is null || corners.Length < 4 || planes.Length < PlaneCount) return false;
        var centroid = (corners[0] + corners[1] + corners[2] + corners[3]) * 0.25f;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) & 3];
            var n = Vector3.Cross(a - eye, b - eye);
            var sqr = n.LengthSquared();
            if (sqr < DegenerateNormalSqrMagnitude) return false;
            var unit = n / MathF.Sqrt(sqr);
            var plane = new Plane(unit, -Vector3.Dot(unit, eye));
            if (Planes.SignedDistance(plane, centroid) < 0f) plane = new Plane(-unit, Vector3.Dot(unit, eye));
            planes[i] = plane;
        }
        return true;
    }

    /// <summary>Whether the box touches the volume (conservative at the edges); true without four planes.</summary>
    public static bool Intersects(Plane[]? planes, AxisAlignedBox worldBounds)
    {
        if (planes is null || planes.Length < PlaneCount) return true;
        return Planes.BoxTouchesAll(planes.AsSpan(0, PlaneCount), worldBounds);
    }
}
