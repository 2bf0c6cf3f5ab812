using System.Numerics;
using Delve.Engine.Animation;
using Delve.Engine.Objects;
using Delve.Engine.Physics;
using Delve.Engine.Rendering;

namespace Delve.Desktop.Samples;

/// <summary>Building blocks of the two character courses: solid and visual boxes, ramps, and the shared ground.</summary>
internal static class CourseParts
{
    public const int GroundLayer = 8;
    public const int LadderLayer = 9;

    private static readonly Mesh s_unitBox = Mesh.CreateBox(Vector3.One, "CourseBox");
    private static readonly Mesh s_twoSidedUnitBox = TwoSided(s_unitBox, "CourseBoxTwoSided");

    /// <summary>
    /// A floor 44 square with a low wall round it; a 0.25 step and a 0.5 block side by side; a 20 and a 55 degree
    /// ramp, each up to a landing; all on the ground layer.
    /// </summary>
    public static void BuildGround()
    {
        // 44 cells a side: one-unit tiles that show how far the character moves.
        var tiles = Texture.CreateChecker("CourseTiles", 352, 8, new Color32(255, 255, 255), new Color32(205, 210, 200));
        Solid("Floor", new Vector3(0, -0.5f, 0), new Vector3(44, 1, 44), new ColorRgba(0.45f, 0.5f, 0.45f), out var floor);
        floor.Material!.MainTexture = tiles;
        var wallColour = new ColorRgba(0.5f, 0.48f, 0.55f);
        Solid("WallNorth", new Vector3(0, 1, 22.5f), new Vector3(46, 2, 1), wallColour);
        Solid("WallSouth", new Vector3(0, 1, -22.5f), new Vector3(46, 2, 1), wallColour);
        Solid("WallEast", new Vector3(22.5f, 1, 0), new Vector3(1, 2, 44), wallColour);
        Solid("WallWest", new Vector3(-22.5f, 1, 0), new Vector3(1, 2, 44), wallColour);

        Solid("Step025", new Vector3(-6, 0.125f, 6), new Vector3(2.4f, 0.25f, 2.4f), new ColorRgba(0.35f, 0.7f, 0.4f));
        Solid("Block050", new Vector3(-3, 0.25f, 6), new Vector3(2.4f, 0.5f, 2.4f), new ColorRgba(0.8f, 0.35f, 0.3f));
        Ramp("Ramp20", new Vector3(4, 0, 5), 20f, 6f, new ColorRgba(0.35f, 0.7f, 0.4f));
        Ramp("Ramp55", new Vector3(7.5f, 0, 5), 55f, 3f, new ColorRgba(0.8f, 0.35f, 0.3f));
    }

    /// <summary>A ramp 2 wide rising along +Z from <paramref name="foot"/>, with a landing at its top.</summary>
    public static BoxCollider Ramp(string name, Vector3 foot, float degrees, float length, ColorRgba color)
    {
        var angle = degrees * MathF.PI / 180f;
        var up = new Vector3(0, MathF.Sin(angle), MathF.Cos(angle));
        var normal = new Vector3(0, MathF.Cos(angle), -MathF.Sin(angle));
        const float thickness = 0.4f;
        var ramp = Solid(name, foot + up * (length / 2) - normal * (thickness / 2), new Vector3(2, thickness, length), color);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -angle);
        var top = foot + up * length;
        Solid(name + "Landing", new Vector3(top.X, top.Y / 2, top.Z + 1), new Vector3(2, top.Y, 2), new ColorRgba(0.55f, 0.55f, 0.6f));
        return ramp.GetComponent<BoxCollider>()!;
    }

    /// <summary>A solid box on the ground layer, drawn in that colour.</summary>
    public static SceneObject Solid(string name, Vector3 position, Vector3 size, ColorRgba color) => Solid(name, position, size, color, out _);

    public static SceneObject Solid(string name, Vector3 position, Vector3 size, ColorRgba color, out MeshDrawer drawer)
    {
        var o = new SceneObject(name) { Layer = GroundLayer };
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        // The drawn box is a scaled child: the collider's size is in its own object's unscaled space.
        drawer = Draw(Child(o, "Mesh", Vector3.Zero), size, color);
        return o;
    }

    /// <summary>A drawn box without a collider, below <paramref name="parent"/>.</summary>
    public static MeshDrawer Visual(SceneObject parent, Vector3 localPosition, Vector3 size, ColorRgba color, string name = "Visual") =>
        Draw(Child(parent, name, localPosition), size, color);

    /// <param name="bothSides">Also draws the inner faces, for a box the camera may enter (water).</param>
    public static MeshDrawer Draw(SceneObject o, Vector3 size, ColorRgba color, bool bothSides = false)
    {
        // One shared unit box scaled per object keeps the number of uploaded meshes small.
        o.Transform.LocalScale = size;
        var drawer = o.AddComponent<MeshDrawer>();
        drawer.Mesh = bothSides ? s_twoSidedUnitBox : s_unitBox;
        drawer.Material = new Material { Color = color };
        return drawer;
    }

    /// <summary>
    /// The mesh with a copy of every face turned inwards (reversed winding, reversed normal) ahead of the outer
    /// ones: from inside, the far faces show; from outside, the near outer faces are drawn over the far inner ones.
    /// </summary>
    private static Mesh TwoSided(Mesh outer, string name)
    {
        var n = outer.VertexCount;
        var positions = new Vector3[n * 2];
        var normals = new Vector3[n * 2];
        var uvs = new Vector2[n * 2];
        for (var i = 0; i < n; i++)
        {
            positions[i] = positions[n + i] = outer.Positions[i];
            normals[i] = -outer.Normals[i];
            normals[n + i] = outer.Normals[i];
            uvs[i] = uvs[n + i] = outer.TextureCoordinates[i];
        }
        var source = outer.Indices;
        var indices = new int[source.Length * 2];
        for (var t = 0; t < source.Length; t += 3)
        {
            indices[t] = source[t];
            indices[t + 1] = source[t + 2];
            indices[t + 2] = source[t + 1];
            indices[source.Length + t] = n + source[t];
            indices[source.Length + t + 1] = n + source[t + 1];
            indices[source.Length + t + 2] = n + source[t + 2];
        }
        var mesh = new Mesh(name);
        mesh.SetGeometry(positions, normals, uvs, indices);
        return mesh;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>An animator controller defining parameters written as "Name:F|I|B|T".</summary>
    public static AnimatorController MakeController(IEnumerable<string> parameters)
    {
        var controller = new AnimatorController();
        foreach (var p in parameters)
        {
            var parts = p.Split(':');
            var kind = parts[1] switch
            {
                "F" => AnimatorParameterKind.Float,
                "I" => AnimatorParameterKind.Int,
                "B" => AnimatorParameterKind.Bool,
                _ => AnimatorParameterKind.Trigger,
            };
            controller.Parameters.Add(new AnimatorParameter { Name = parts[0], Kind = kind });
        }
        return controller;
    }
}
