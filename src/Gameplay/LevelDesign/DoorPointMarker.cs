using Delve.Engine.Objects;

namespace Delve.Gameplay.LevelDesign;

/// <summary>Marks a door of a generated level: the connection it belongs to and its two doorways. The level generator fills it.</summary>
public sealed class DoorPointMarker : Component
{
    /// <summary>Key of the connection the door belongs to.</summary>
    [InspectorHeading("Source Info")]
    public string? connectionKey;

    /// <summary>Name of the target socket.</summary>
    public string? socketName;

    /// <summary>One doorway of the connection.</summary>
    [InspectorHeading("Debug")]
    public SceneObject? doorwayA;

    /// <summary>The other doorway.</summary>
    public SceneObject? doorwayB;

    public void Init(string? key, string? targetSocketName, SceneObject? a, SceneObject? b)
    {
        connectionKey = key;
        socketName = targetSocketName;
        doorwayA = a;
        doorwayB = b;
    }
}
