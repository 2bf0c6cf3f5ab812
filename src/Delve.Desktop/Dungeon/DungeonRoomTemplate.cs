using System.Numerics;

namespace Delve.Desktop.Dungeon;

/// <summary>
/// A room template as the bake tool writes it ("NAME.room.json"): the boxes the room's object is built from, in
/// child order. Only the fields the level needs are read; the tool's file has a few more.
/// </summary>
public sealed class DungeonRoomTemplate
{
    public string name = "";
    public string guid = "";
    public List<DungeonTemplateBox> boxes = [];
    public List<DungeonTemplatePortal> portals = [];
}

/// <summary>One box of a template: a wall, a floor or a prop.</summary>
public sealed class DungeonTemplateBox
{
    public string name = "";
    public string kind = "";
    public float[] center = [0, 0, 0];
    public float[] size = [1, 1, 1];
    public float[] color = [0.6f, 0.6f, 0.6f];

    public Vector3 Center => new(center[0], center[1], center[2]);

    public Vector3 Size => new(size[0], size[1], size[2]);
}

/// <summary>A doorway of a template; the level matches doorways by name.</summary>
public sealed class DungeonTemplatePortal
{
    public string name = "";
}
