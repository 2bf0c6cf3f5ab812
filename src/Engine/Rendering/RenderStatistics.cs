namespace Delve.Engine.Rendering;

/// <summary>
/// What the scene pass did in the last frame drawn. Counted the same with and without a window, so headless tests
/// can compare draw counts.
/// </summary>
public static class RenderStatistics
{
    /// <summary>The frame (<see cref="Frame.Clock.FrameCount"/>) these figures belong to.</summary>
    public static int Frame { get; private set; }

    /// <summary>Mesh draws submitted: one per material of every renderer drawn.</summary>
    public static int DrawCalls { get; private set; }

    /// <summary>Renderers drawn.</summary>
    public static int RenderersDrawn { get; private set; }

    /// <summary>Live renderers whose drawing was suppressed.</summary>
    public static int RenderersSuppressed { get; private set; }

    /// <summary>Live renderers left out because their box lies outside the camera's view volume.</summary>
    public static int RenderersOutsideView { get; private set; }

    internal static void Publish(int frame, int drawCalls, int drawn, int suppressed, int outside)
    {
        Frame = frame;
        DrawCalls = drawCalls;
        RenderersDrawn = drawn;
        RenderersSuppressed = suppressed;
        RenderersOutsideView = outside;
    }

    internal static void Reset() => Publish(0, 0, 0, 0, 0);
}
