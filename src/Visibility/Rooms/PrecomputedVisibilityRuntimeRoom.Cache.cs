/*
 * Ties each baked occludee index to the mesh drawers found under its resolved object, and splits
 * the room's other drawers into floors and structural ones. BuildRendererCache makes these arrays
 * together; EnsureRendererCache runs it on first need, while Configure and Initialize run it
 * directly. The per-occludee arrays keep the baked order, so index i means the same occludee in
 * each of them. Helpers write suppression or tint to a drawer array, or count and collect from
 * one, passing over drawers that no longer exist.
 */
using Delve.Engine.Diagnostics;
using Delve.Engine.Objects;
using Delve.Engine.Rendering;
using Delve.Visibility.Baked;

namespace Delve.Visibility.Rooms;

public sealed partial class PrecomputedVisibilityRuntimeRoom
{
    private void EnsureRendererCache()
    {
        // A null array marks a cache not yet built; a room without data gets an empty array, so it
        // is not built again on each call.
        if (occludeeRenderers is null) BuildRendererCache();
    }

    private void BuildRendererCache()
    {
        var d = Data;
        var n = d?.OccludeeCount ?? 0;
        var renderers = new MeshDrawer[n][];
        occludeeVisible = new bool[n];
        Array.Fill(occludeeVisible, true);
        occludeeHighlighted = new bool[n];
        occludeeWorldBounds = new Delve.Engine.Mathematics.AxisAlignedBox[n];
        occludeeWorldBoundsReady = new bool[n];

        // Serves two ends: an Add that fails reveals a drawer found under two occludees, and the
        // finished set keeps occludee drawers out of the structural and floor lists.
        var claimed = new HashSet<MeshDrawer>(ReferenceEqualityComparer.Instance);
        var shared = false;
        for (var i = 0; i < n; i++)
        {
            var occludee = d!.Occludees[i];
            var target = occludee.Resolve(Transform, out var nameMismatch);
            if (target is null)
            {
                // An empty set keeps later occludees at their baked index.
                renderers[i] = [];
                Log.Warning("[PrecomputedVisibility] Occludee could not be resolved at runtime: " + occludee.SourcePath, this);
                continue;
            }
            if (nameMismatch)
            {
                Log.Warning("[PrecomputedVisibility] Occludee " + i + " resolved to '" + target.Name + "' but was baked as '" + occludee.SourcePath
                    + "'. The prefab hierarchy order changed — rebake this room, the visibility bitset now points at a different object.", this);
            }
            renderers[i] = target.GetComponentsInChildren<MeshDrawer>(includeInactive: true);
            // The compound assignment runs Add even once shared is true; a short-circuiting form
            // would leave drawers unclaimed, to be listed as structural.
            foreach (var r in renderers[i]) shared |= !claimed.Add(r);
        }

        var structural = new List<MeshDrawer>();
        var floors = new List<MeshDrawer>();
        foreach (var r in Owner.GetComponentsInChildren<MeshDrawer>(includeInactive: true))
        {
            if (claimed.Contains(r)) continue;
            if (r.Owner.Name.Contains(FloorNameToken, StringComparison.OrdinalIgnoreCase)) floors.Add(r);
            else structural.Add(r);
        }
        ResetCullingCache(n, shared);
        occludeeRenderers = renderers;
        structuralRenderers = structural.ToArray();
        floorRenderers = floors.ToArray();
    }

    private static void SetRenderers(MeshDrawer[] renderers, bool suppressed)
    {
        foreach (var r in renderers)
        {
            if (r.IsAlive()) r.DrawingSuppressed = suppressed;
        }
    }

    private void ApplyHighlight(MeshDrawer[] renderers, bool highlighted)
    {
        // Built on the first highlight and then reused; both colour properties are set so that a
        // shader reading either one shows the tint.
        if (highlighted && highlightBlock is null)
        {
            highlightBlock = new MaterialPropertyOverrides();
            highlightBlock.SetColor(BaseColorPropertyId, CulledHighlightColor);
            highlightBlock.SetColor(ColorPropertyId, CulledHighlightColor);
        }
        foreach (var r in renderers)
        {
            if (!r.IsAlive()) continue;
            if (highlighted) r.SetPropertyOverrides(highlightBlock);
            else r.ClearPropertyOverrides();
        }
    }

    private string GetOccludeeSourcePath(int occludeeIndex)
    {
        var d = Data;
        if (d is null || occludeeIndex < 0 || occludeeIndex >= d.OccludeeCount) return "";
        return d.Occludees[occludeeIndex].SourcePath;
    }

    /// <summary>
    /// Gives 0 before the cache exists and does not build it; unresolved occludees count too, as
    /// their flag is tracked without any drawer.
    /// </summary>
    private int CountOccludees(bool visible)
    {
        if (occludeeRenderers is null) return 0;
        var n = 0;
        foreach (var v in occludeeVisible)
        {
            if (v == visible) n++;
        }
        return n;
    }

    /// <summary>
    /// Suppressed drawers are included, so the X-ray view does not change the count.
    /// </summary>
    private int CountStructuralRenderers() => CountRenderers(structuralRenderers, false) + CountRenderers(floorRenderers, false);

    private int CountOccludeeRenderers(bool onlySubmitted)
    {
        if (occludeeRenderers is null) return 0;
        var n = 0;
        foreach (var set in occludeeRenderers) n += CountRenderers(set, onlySubmitted);
        return n;
    }

    private static int CountRenderers(MeshDrawer[] renderers, bool onlySubmitted)
    {
        var n = 0;
        foreach (var r in renderers)
        {
            if (!r.IsAlive() || !r.Enabled || !r.Owner.ActiveInHierarchy) continue;
            if (onlySubmitted && r.DrawingSuppressed) continue;
            n++;
        }
        return n;
    }

    private static void AppendRenderers(MeshDrawer[] renderers, List<MeshDrawer> buffer)
    {
        foreach (var r in renderers)
        {
            if (r.IsAlive()) buffer.Add(r);
        }
    }
}
