using System.Numerics;
using Delve.Engine.Mathematics;

namespace Delve.Tools.RoomBake.Templates;

/// <summary>
/// An authored room: its extent, its boxes (walls, floors, props) and its doorways, all in room space. The room's
/// object has one child per box, in this order, named after the box. Stored as "&lt;name&gt;.room.json".
/// </summary>
public sealed class RoomTemplate
{
    /// <summary>The template's name; also the file name.</summary>
    public string name = "";

    /// <summary>Stable identifier of the template.</summary>
    public string guid = "";

    /// <summary>Min corner of the room's extent (x, y, z); its min corner is the view-cell grid's origin.</summary>
    public float[] boundsMin = [0, 0, 0];

    /// <summary>Max corner of the room's extent.</summary>
    public float[] boundsMax = [0, 0, 0];

    /// <summary>Edge of a view cell along x and z.</summary>
    public float cellSize = 2f;

    /// <summary>Sub-cell columns and rows of each doorway.</summary>
    public int portalSubdivision = 4;

    public List<TemplateBox> boxes = [];

    public List<TemplatePortal> portals = [];

    public AxisAlignedBox Bounds => AxisAlignedBox.FromMinMax(TemplateMath.V(boundsMin), TemplateMath.V(boundsMax));
}

/// <summary>An axis-aligned box of a template.</summary>
public sealed class TemplateBox
{
    public const string Wall = "wall";
    public const string Floor = "floor";
    public const string Prop = "prop";

    /// <summary>Object name; props are named "Occludee_…".</summary>
    public string name = "";

    /// <summary>"wall" (solid, blocks sight), "floor" (walkable top) or "prop" (an occludee).</summary>
    public string kind = Wall;

    public float[] center = [0, 0, 0];

    public float[] size = [1, 1, 1];

    /// <summary>Red, green, blue in 0..1.</summary>
    public float[] color = [0.6f, 0.6f, 0.6f];

    public AxisAlignedBox Box => new(TemplateMath.V(center), TemplateMath.V(size) * 0.5f);
}

/// <summary>A doorway: a rectangle in the room's boundary whose normal points out of the room.</summary>
public sealed class TemplatePortal
{
    public string name = "";
    public float[] center = [0, 0, 0];
    public float[] normal = [0, 0, 1];
    public float[] right = [1, 0, 0];
    public float[] up = [0, 1, 0];

    /// <summary>Width along right, height along up.</summary>
    public float[] size = [1, 2];
}

/// <summary>Conversions between the templates' float arrays and vectors.</summary>
public static class TemplateMath
{
    public static Vector3 V(float[]? a) => a is { Length: >= 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;

    public static Vector2 V2(float[]? a) => a is { Length: >= 2 } ? new Vector2(a[0], a[1]) : Vector2.Zero;

    public static float[] A(Vector3 v) => [v.X, v.Y, v.Z];
}
