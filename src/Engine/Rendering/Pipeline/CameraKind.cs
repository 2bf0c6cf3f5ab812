namespace Delve.Engine.Rendering;

/// <summary>The kinds of camera the pipeline draws for.</summary>
public enum CameraKind
{
    /// <summary>A camera of the running game.</summary>
    Game,

    /// <summary>The editor's scene view.</summary>
    SceneView,

    /// <summary>A small preview of an asset in the editor.</summary>
    Preview,
}
