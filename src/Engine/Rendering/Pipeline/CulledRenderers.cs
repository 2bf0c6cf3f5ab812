using System.Numerics;

namespace Delve.Engine.Rendering;

/// <summary>The renderers a camera's culling kept, nearest first is not implied.</summary>
public sealed class CulledRenderers
{
    internal readonly List<MeshDrawer> Renderers = [];

    /// <summary>The renderers visible to the camera.</summary>
    public IReadOnlyList<MeshDrawer> Visible => Renderers;

    /// <summary>The eye the renderers were culled for.</summary>
    public Vector3 ViewPosition { get; internal set; }
}
