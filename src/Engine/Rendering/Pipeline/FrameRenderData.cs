namespace Delve.Engine.Rendering;

/// <summary>What a pipeline pass gets for the camera being drawn.</summary>
public sealed class FrameRenderData
{
    internal FrameRenderData(Camera camera, CulledRenderers cullResults)
    {
        Camera = camera;
        CullResults = cullResults;
    }

    public Camera Camera { get; }

    public CameraKind CameraKind => Camera.Kind;

    /// <summary>The renderers the camera's culling kept.</summary>
    public CulledRenderers CullResults { get; }
}
