namespace Delve.Engine.Rendering;

/// <summary>The kind of view a camera serves.</summary>
public sealed partial class Camera
{
    /// <summary>Game cameras by default; editor views set their kind.</summary>
    public CameraKind Kind { get; set; } = CameraKind.Game;
}
