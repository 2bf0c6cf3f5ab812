/*
 * Keeps two lists, drawers and cameras, and stores each entry's membership in its own
 * RegistryIndex, where -1 means not registered. For a drawer the index is its list position, which
 * makes removal constant time; for a camera it is only a flag. Reset empties both lists and then
 * resets the other rendering state.
 */
namespace Delve.Engine.Rendering;

/// <summary>The enabled renderers and cameras, kept by their enable and disable callbacks; cleared with the world.</summary>
internal static class RenderRegistry
{
    private static readonly List<MeshDrawer> s_drawers = [];
    private static readonly List<Camera> s_cameras = [];

    public static List<MeshDrawer> Drawers => s_drawers;

    public static void Add(MeshDrawer d)
    {
        if (d.RegistryIndex >= 0) return;
        d.RegistryIndex = s_drawers.Count;
        s_drawers.Add(d);
    }

    public static void Remove(MeshDrawer d)
    {
        var i = d.RegistryIndex;
        if (i < 0 || i >= s_drawers.Count || !ReferenceEquals(s_drawers[i], d)) return;
        // Swap-remove keeps removal O(1); draw order does not matter under depth testing.
        var last = s_drawers[^1];
        // With A, B, C, removing A moves C to slot 0 and leaves C, B.
        s_drawers[i] = last;
        last.RegistryIndex = i;
        s_drawers.RemoveAt(s_drawers.Count - 1);
        // Must come last: when d is itself the final entry, the index write above also lands on d.
        d.RegistryIndex = -1;
    }

    public static void Add(Camera c)
    {
        if (c.RegistryIndex >= 0) return;
        c.RegistryIndex = 0;
        s_cameras.Add(c);
    }

    public static void Remove(Camera c)
    {
        if (c.RegistryIndex < 0) return;
        c.RegistryIndex = -1;
        s_cameras.Remove(c);
    }

    public static Camera? MainCamera()
    {
        // Fallback when no usable camera carries the main tag: the earliest registered one.
        Camera? first = null;
        foreach (var c in s_cameras)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            if (c.Owner.Tag == Camera.MainCameraTag) return c;
            first ??= c;
        }
        return first;
    }

    public static void Reset()
    {
        // Indices are cleared before the lists, or a later Add would ignore these objects.
        foreach (var d in s_drawers) d.RegistryIndex = -1;
        foreach (var c in s_cameras) c.RegistryIndex = -1;
        s_drawers.Clear();
        s_cameras.Clear();
        RenderStatistics.Reset();
        SceneLighting.Reset();
        InstancedDrawing.Reset();
        RenderPipeline.Reset();
    }
}
