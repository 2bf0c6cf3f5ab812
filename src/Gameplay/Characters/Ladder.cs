using System.Numerics;
using Delve.Engine.Objects;
using Delve.Engine.Platform;

namespace Delve.Gameplay.Characters;

/// <summary>
/// Marks a climbable ladder. Its own position and forward axis place the climber (0.3 in front, facing the ladder);
/// the four references count only for their world heights.
/// </summary>
public sealed class Ladder : Component
{
    [InspectorHeading("攀爬限制")]
    public SceneObject? top;

    public SceneObject? bottom;

    [InspectorHeading("离开点")]
    public SceneObject? exitTop;

    public SceneObject? exitBottom;

    /// <summary>Creates every missing reference as a child object at its default place in the ladder's frame.</summary>
    public void Reset()
    {
        top ??= CreateChild("TopLimit", new Vector3(0, 2, 0));
        bottom ??= CreateChild("BottomLimit", Vector3.Zero);
        exitTop ??= CreateChild("ExitTop", new Vector3(0, 2.2f, -0.6f));
        exitBottom ??= CreateChild("ExitBottom", new Vector3(0, 0, -0.6f));
    }

    /// <summary>A new object of that name below the ladder, at that local position.</summary>
    public SceneObject CreateChild(string name, Vector3 localPos)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = localPos;
        return child;
    }

    // Adding the component in the editor fills in the limits; at run time the scene supplies them.
    protected override void OnCreate()
    {
        if (AppEnvironment.IsEditor) Reset();
    }
}
