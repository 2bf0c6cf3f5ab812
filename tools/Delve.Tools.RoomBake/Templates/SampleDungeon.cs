/*
 * Builds the sample room templates in code, ready to be written out as template files. Each room
 * method calls BoxRoom, which sets the extent, adds the floor and then the four sides through
 * AddSide; a side with a doorway becomes three wall boxes and a portal. The room method then
 * appends its inner walls through Solid and its props through Prop. Box order matters, since the
 * room's child objects follow it.
 */
using System.Numerics;

namespace Delve.Tools.RoomBake.Templates;

/// <summary>
/// The sample dungeon's room templates: box rooms 4 high with 0.2-thick walls inside their extent, doorways 1.6 wide
/// and 2.6 high in the middle of a side, and props as occludees.
/// </summary>
public static class SampleDungeon
{
    private const float Height = 4f;
    private const float Wall = 0.2f;
    private const float DoorWidth = 1.6f;
    private const float DoorHeight = 2.6f;

    /// <summary>
    /// Boxes hold these arrays by reference, so changing one box's color in place changes it for
    /// the others of that colour.
    /// </summary>
    private static readonly float[] Stone = [0.55f, 0.53f, 0.5f];
    private static readonly float[] Dark = [0.35f, 0.33f, 0.32f];
    private static readonly float[] Ground = [0.3f, 0.27f, 0.22f];
    private static readonly float[] Wood = [0.62f, 0.42f, 0.22f];
    private static readonly float[] Brass = [0.8f, 0.66f, 0.3f];
    private static readonly float[] Moss = [0.3f, 0.55f, 0.35f];
    private static readonly float[] Bone = [0.85f, 0.82f, 0.7f];

    /// <summary>Which sides carry a doorway.</summary>
    [Flags]
    public enum Sides
    {
        /// <summary>
        /// East is +x and north is +z; each side is one bit, so BoxRoom can test them separately.
        /// </summary>
        None = 0,
        East = 1,
        West = 2,
        North = 4,
        South = 8,
    }

    /// <summary>
    /// Builds new templates on each call. Program.WriteTemplates writes one file per listed room,
    /// so a new room must be added here, under a unique name or it overwrites another's file.
    /// </summary>
    public static IReadOnlyList<RoomTemplate> All() => [Hall(), Corridor(), Pillars(), Shrine(), Crypt()];

    /// <summary>A 12 × 12 hall with doorways east and north; a partition hides a storage corner.</summary>
    public static RoomTemplate Hall()
    {
        var t = BoxRoom("Hall", 12, 12, Sides.East | Sides.North);
        // Covers x from -6 to 1, running into the west wall, so the crate and barrel behind it are
        // reached only round its east end.
        t.boxes.Add(Solid("Wall_Partition", new Vector3(-2.5f, Height / 2, -1.5f), new Vector3(7f, Height, 0.4f), Dark));
        Prop(t, "Occludee_StoreCrate", new Vector3(-4.5f, 0.5f, -4.5f), new Vector3(1f), Wood);
        Prop(t, "Occludee_StoreBarrel", new Vector3(-2.5f, 0.6f, -4.6f), new Vector3(0.8f, 1.2f, 0.8f), Wood);
        Prop(t, "Occludee_Table", new Vector3(2f, 0.4f, 3f), new Vector3(2.4f, 0.8f, 1.2f), Wood);
        Prop(t, "Occludee_Brazier", new Vector3(4f, 0.7f, -3.5f), new Vector3(0.7f, 1.4f, 0.7f), Brass);
        return t;
    }

    /// <summary>A 12 × 4 corridor running east-west; two staggered baffles block the view from one end to the other.</summary>
    public static RoomTemplate Corridor()
    {
        var t = BoxRoom("Corridor", 12, 4, Sides.East | Sides.West);
        // Covers z from -2 to 1, and the east baffle -1 to 2, so each leaves a 0.8 gap beside the
        // corridor wall, on opposite sides.
        t.boxes.Add(Solid("Wall_BaffleWest", new Vector3(-2f, Height / 2, -0.5f), new Vector3(0.4f, Height, 3f), Dark));
        t.boxes.Add(Solid("Wall_BaffleEast", new Vector3(2f, Height / 2, 0.5f), new Vector3(0.4f, Height, 3f), Dark));
        Prop(t, "Occludee_Sack", new Vector3(0f, 0.35f, -1.4f), new Vector3(0.7f), Wood);
        Prop(t, "Occludee_Urn", new Vector3(-4.5f, 0.5f, 1.3f), new Vector3(0.6f, 1f, 0.6f), Bone);
        Prop(t, "Occludee_Lamp", new Vector3(4.5f, 1.2f, -1.5f), new Vector3(0.3f, 2.4f, 0.3f), Brass);
        return t;
    }

    /// <summary>A 12 × 12 room with four pillars, doorways west and south.</summary>
    public static RoomTemplate Pillars()
    {
        var t = BoxRoom("Pillars", 12, 12, Sides.West | Sides.South);
        var i = 1;
        // Each pillar covers 1.9 to 3.1 from the centre on both axes, leaving the middle free for
        // the idol.
        foreach (var (x, z) in new[] { (-2.5f, -2.5f), (2.5f, -2.5f), (-2.5f, 2.5f), (2.5f, 2.5f) })
        {
            t.boxes.Add(Solid("Pillar_" + i++, new Vector3(x, Height / 2, z), new Vector3(1.2f, Height, 1.2f), Stone));
        }
        Prop(t, "Occludee_Chest", new Vector3(4.5f, 0.4f, 4.5f), new Vector3(1.2f, 0.8f, 0.8f), Brass);
        Prop(t, "Occludee_Crate", new Vector3(-4.6f, 0.5f, 4.6f), new Vector3(1f), Wood);
        Prop(t, "Occludee_Idol", new Vector3(0f, 0.75f, 0f), new Vector3(0.6f, 1.5f, 0.6f), Moss);
        Prop(t, "Occludee_Barrels", new Vector3(4.6f, 0.6f, -4.6f), new Vector3(0.9f, 1.2f, 0.9f), Wood);
        return t;
    }

    /// <summary>A 12 × 12 shrine with one doorway north and an altar screened by a wall.</summary>
    public static RoomTemplate Shrine()
    {
        var t = BoxRoom("Shrine", 12, 12, Sides.North);
        // Covers x from -3 to 3, while doorway and altar stay within -1 to 1, so every straight
        // line between them crosses it.
        t.boxes.Add(Solid("Wall_Screen", new Vector3(0f, Height / 2, -1f), new Vector3(6f, Height, 0.4f), Dark));
        Prop(t, "Occludee_Altar", new Vector3(0f, 0.5f, -4f), new Vector3(2f, 1f, 1f), Bone);
        Prop(t, "Occludee_StatueWest", new Vector3(-4.5f, 1f, -4.5f), new Vector3(0.8f, 2f, 0.8f), Moss);
        Prop(t, "Occludee_StatueEast", new Vector3(4.5f, 1f, -4.5f), new Vector3(0.8f, 2f, 0.8f), Moss);
        Prop(t, "Occludee_Bench", new Vector3(-3f, 0.3f, 3f), new Vector3(2f, 0.6f, 0.6f), Wood);
        return t;
    }

    /// <summary>A 12 × 8 crypt with one doorway south and coffins along the walls.</summary>
    public static RoomTemplate Crypt()
    {
        var t = BoxRoom("Crypt", 12, 8, Sides.South);
        Prop(t, "Occludee_CoffinWest", new Vector3(-4.5f, 0.4f, 2f), new Vector3(1f, 0.8f, 2.2f), Dark);
        Prop(t, "Occludee_CoffinEast", new Vector3(4.5f, 0.4f, 2f), new Vector3(1f, 0.8f, 2.2f), Dark);
        Prop(t, "Occludee_Bones", new Vector3(0f, 0.2f, 3f), new Vector3(1.4f, 0.4f, 0.8f), Bone);
        return t;
    }

    /// <summary>A room of the given footprint centred on the origin, floor at y = 0, walls with doorways.</summary>
    public static RoomTemplate BoxRoom(string name, float width, float depth, Sides doors)
    {
        var hw = width / 2;
        var hd = depth / 2;
        // cellSize and portalSubdivision keep their defaults, 2 and 4. The guid derives from the
        // name, so renaming a room changes it.
        var t = new RoomTemplate
        {
            name = name,
            guid = "room-" + name.ToLowerInvariant(),
            boundsMin = [-hw, 0, -hd],
            boundsMax = [hw, Height, hd],
        };
        // The slab lies below the extent, y from -0.1 to 0, so walls and props stand on its top.
        t.boxes.Add(new TemplateBox { name = "Floor", kind = TemplateBox.Floor, center = [0, -0.05f, 0], size = [width, 0.1f, depth], color = Ground });
        // Centres sit half a thickness inside the bounds: at width 12 the east wall covers x from
        // 5.8 to 6. Sides run the full length, so they overlap at the corners instead of leaving
        // gaps.
        AddSide(t, "E", new Vector3(hw - Wall / 2, 0, 0), Vector3.UnitX, depth, (doors & Sides.East) != 0);
        AddSide(t, "W", new Vector3(-hw + Wall / 2, 0, 0), -Vector3.UnitX, depth, (doors & Sides.West) != 0);
        AddSide(t, "N", new Vector3(0, 0, hd - Wall / 2), Vector3.UnitZ, width, (doors & Sides.North) != 0);
        AddSide(t, "S", new Vector3(0, 0, -hd + Wall / 2), -Vector3.UnitZ, width, (doors & Sides.South) != 0);
        return t;
    }

    /// <summary>
    /// wallCenter is at floor level, so each box adds its own height. With a door, length must
    /// exceed DoorWidth, or the pieces beside it get a zero or negative size.
    /// </summary>
    private static void AddSide(RoomTemplate t, string side, Vector3 wallCenter, Vector3 outward, float length, bool door)
    {
        // The wall runs along "along"; its outer face lies on the room's boundary, where the doorway's rectangle is.
        var along = MathF.Abs(outward.X) > 0.5f ? Vector3.UnitZ : Vector3.UnitX;
        var thickness = new Vector3(MathF.Abs(outward.X), 0, MathF.Abs(outward.Z)) * Wall;
        var y = Vector3.UnitY;
        if (!door)
        {
            t.boxes.Add(Solid("Wall_" + side, wallCenter + y * (Height / 2), thickness + along * length + y * Height, Stone));
            return;
        }
        // For length 12 each piece is 5.2 long and centred 3.4 from the middle, so they cover -6
        // to -0.8 and 0.8 to 6; the lintel fills y from 2.6 to 4 above the gap.
        var piece = (length - DoorWidth) / 2;
        var offset = DoorWidth / 2 + piece / 2;
        t.boxes.Add(Solid("Wall_" + side + "_a", wallCenter - along * offset + y * (Height / 2), thickness + along * piece + y * Height, Stone));
        t.boxes.Add(Solid("Wall_" + side + "_b", wallCenter + along * offset + y * (Height / 2), thickness + along * piece + y * Height, Stone));
        t.boxes.Add(Solid("Wall_" + side + "_lintel", wallCenter + y * ((Height + DoorHeight) / 2), thickness + along * DoorWidth + y * (Height - DoorHeight), Stone));
        var boundary = wallCenter + outward * (Wall / 2);
        // Right is chosen so that right × up points out of the room, whatever the side.
        var right = Vector3.Cross(y, outward);
        t.portals.Add(new TemplatePortal
        {
            name = "Door_" + side,
            center = TemplateMath.A(boundary + y * (DoorHeight / 2)),
            normal = TemplateMath.A(outward),
            right = TemplateMath.A(right),
            up = [0, 1, 0],
            size = [DoorWidth, DoorHeight],
        });
    }

    private static TemplateBox Solid(string name, Vector3 center, Vector3 size, float[] color) =>
        new() { name = name, kind = TemplateBox.Wall, center = TemplateMath.A(center), size = TemplateMath.A(size), color = color };

    /// <summary>
    /// center is the box's middle, so a prop standing on the floor needs y at half its height: 0.4
    /// for the 0.8-high table.
    /// </summary>
    private static void Prop(RoomTemplate t, string name, Vector3 center, Vector3 size, float[] color) =>
        t.boxes.Add(new TemplateBox { name = name, kind = TemplateBox.Prop, center = TemplateMath.A(center), size = TemplateMath.A(size), color = color });
}
