using System.Numerics;
using Delve.Engine.Objects;

namespace Delve.Visibility.Baked;

/// <summary>
/// A door opening of a room template, in room space: a rectangle of <see cref="size"/> around
/// <see cref="localCenter"/> spanned by <see cref="localRight"/> and <see cref="localUp"/>.
/// </summary>
[Serializable]
public sealed class PrecomputedVisibilityPortal
{
    /// <summary>Path of the portal's source object inside the room template (authoring information).</summary>
    public string sourcePath = "";

    /// <summary>Centre of the rectangle.</summary>
    public Vector3 localCenter;

    /// <summary>Normal of the rectangle.</summary>
    public Vector3 localNormal;

    /// <summary>Unit axis along the width; sub-cell column 0 lies at its negative edge.</summary>
    public Vector3 localRight;

    /// <summary>Unit axis along the height; sub-cell row 0 lies at its negative edge.</summary>
    public Vector3 localUp;

    /// <summary>Width (x, along right) and height (y, along up).</summary>
    public Vector2 size;

    /// <summary>The bake took the size from a fallback; not used at run time.</summary>
    public bool sizeFromFallback;

    /// <summary>The centre in world space, transformed by the room root; unchanged without a root.</summary>
    public Vector3 GetWorldCenter(Transform? roomRoot) => roomRoot is null ? localCenter : roomRoot.TransformPoint(localCenter);

    /// <summary>The normal in world space, rotated (not scaled) by the room root; unchanged without a root.</summary>
    public Vector3 GetWorldNormal(Transform? roomRoot) => roomRoot is null ? localNormal : roomRoot.TransformDirection(localNormal);

    /// <summary>
    /// Writes the four corners into the first four elements: −right−up, +right−up, +right+up, −right+up.
    /// An absent array or one shorter than four is left alone.
    /// </summary>
    public void GetLocalCorners(Vector3[]? corners)
    {
        if (corners is null || corners.Length < 4) return;
        var w = localRight * (size.X * 0.5f);
        var h = localUp * (size.Y * 0.5f);
        corners[0] = localCenter - w - h;
        corners[1] = localCenter + w - h;
        corners[2] = localCenter + w + h;
        corners[3] = localCenter - w + h;
    }

    /// <summary>Centre of sub-cell (column, row) of an s × s grid; the portal centre for s ≤ 0. Cells outside the grid are extrapolated.</summary>
    public Vector3 GetLocalSubCellCenter(int subdivision, int column, int row)
    {
        if (subdivision <= 0) return localCenter;
        var s = (float)subdivision;
        return localCenter
            + localRight * ((((column + 0.5f) / s) - 0.5f) * size.X)
            + localUp * ((((row + 0.5f) / s) - 0.5f) * size.Y);
    }
}
