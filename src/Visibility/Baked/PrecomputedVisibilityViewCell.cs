using System.Numerics;
using Delve.Engine.Mathematics;
using Delve.Engine.Objects;

namespace Delve.Visibility.Baked;

/// <summary>
/// One cell of a room's view-cell grid, with what can be seen from it: per portal the visible sub-cells, and the
/// visible occludees as a bitset.
/// </summary>
[Serializable]
public sealed class PrecomputedVisibilityViewCell
{
    /// <summary>Grid coordinates; x and z form the cell's column key.</summary>
    public Int3 cellIndex;

    /// <summary>The cell's box in room space.</summary>
    public AxisAlignedBox localBounds;

    // One mask per portal (bits reinterpreted as unsigned); a missing entry reads as 0.
    [Serialized] private List<long> portalMaskBits = [];

    // Occludee i is bit i % 64 of word i / 64; a missing word reads as all clear.
    [Serialized] private List<long> occludeeMaskBits = [];

    /// <summary>Bake statistic.</summary>
    public int sampleCount;

    /// <summary>Bake statistic.</summary>
    public int walkablePointCount;

    /// <summary>The portal's visible sub-cells; 0 for an index outside the list.</summary>
    public ulong GetPortalMask(int portalIndex) =>
        portalIndex >= 0 && portalIndex < portalMaskBits.Count ? unchecked((ulong)portalMaskBits[portalIndex]) : 0UL;

    public bool IsPortalVisible(int portalIndex) => GetPortalMask(portalIndex) != 0;

    /// <summary>Number of portals with any visible sub-cell.</summary>
    public int VisiblePortalCount
    {
        get
        {
            var n = 0;
            foreach (var m in portalMaskBits)
            {
                if (m != 0) n++;
            }
            return n;
        }
    }

    /// <summary>Whether the occludee is visible from this cell; false outside the bitset.</summary>
    public bool IsOccludeeVisible(int occludeeIndex)
    {
        if (occludeeIndex < 0) return false;
        var word = occludeeIndex >> 6;
        if (word >= occludeeMaskBits.Count) return false;
        return (unchecked((ulong)occludeeMaskBits[word]) & (1UL << (occludeeIndex & 63))) != 0;
    }

    /// <summary>Bake: empties the portal masks.</summary>
    public void ClearPortalMasks() => portalMaskBits.Clear();

    /// <summary>Bake: appends the next portal's mask.</summary>
    public void AddPortalMask(ulong mask) => portalMaskBits.Add(unchecked((long)mask));

    /// <summary>Bake: sets the bitset to ⌈count / 64⌉ clear words (none for a count of 0 or less).</summary>
    public void ResetOccludeeVisibility(int occludeeCount)
    {
        occludeeMaskBits.Clear();
        if (occludeeCount <= 0) return;
        var words = (occludeeCount + 63) / 64;
        for (var i = 0; i < words; i++) occludeeMaskBits.Add(0);
    }

    /// <summary>Bake: marks the occludee visible when its word exists; other indices are ignored.</summary>
    public void SetOccludeeVisible(int occludeeIndex)
    {
        if (occludeeIndex < 0) return;
        var word = occludeeIndex >> 6;
        if (word >= occludeeMaskBits.Count) return;
        occludeeMaskBits[word] = unchecked((long)((ulong)occludeeMaskBits[word] | (1UL << (occludeeIndex & 63))));
    }

    internal int PortalMaskCount => portalMaskBits.Count;

    internal bool ContainsLocal(Vector3 p) => localBounds.Contains(p);
}
