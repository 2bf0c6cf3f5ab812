using Delve.Engine.Diagnostics;

namespace Delve.Engine.Rendering;

/// <summary>Profiling regions opened and closed by executed command buffers.</summary>
public static class RenderProfiler
{
    private static readonly Stack<ProfilingMarker> s_open = new();
    private static readonly List<string> s_completed = [];

    /// <summary>Regions opened and not yet closed.</summary>
    public static int OpenSampleCount => s_open.Count;

    /// <summary>Names of the regions closed since the frame's scene drawing began.</summary>
    public static IReadOnlyList<string> CompletedSamples => s_completed;

    internal static void Begin(ProfilingMarker marker) => s_open.Push(marker);

    internal static void End(ProfilingMarker marker)
    {
        if (s_open.Count == 0 || !ReferenceEquals(s_open.Peek(), marker))
        {
            Log.Error($"Profiling region '{marker.Name}' closed without being the innermost open region.");
            return;
        }
        s_open.Pop();
        s_completed.Add(marker.Name);
    }

    internal static void BeginFrame()
    {
        s_completed.Clear();
        if (s_open.Count == 0) return;
        Log.Error($"{s_open.Count} profiling region(s) were left open by the last frame.");
        s_open.Clear();
    }
}
