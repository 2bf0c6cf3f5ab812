namespace Delve.Engine.Rendering;

/// <summary>What extra pipeline passes drew in the last frame.</summary>
public static class RenderPipelineStatistics
{
    private static readonly List<(ShaderPassTag Tag, MeshDrawer Renderer, Material Material)> s_draws = [];

    /// <summary>Every draw of a tagged shader pass, in order.</summary>
    public static IReadOnlyList<(ShaderPassTag Tag, MeshDrawer Renderer, Material Material)> TaggedDraws => s_draws;

    internal static void RecordTaggedDraw(ShaderPassTag tag, MeshDrawer renderer, Material material) => s_draws.Add((tag, renderer, material));

    internal static void BeginFrame() => s_draws.Clear();
}
