using System.Numerics;
using Delve.Engine.Diagnostics;

namespace Delve.Engine.Rendering;

/// <summary>
/// The point lights the lit shader reads this frame, packed for upload: at most <see cref="Capacity"/>, gathered from
/// the enabled <see cref="PointLight"/> components in the order they were enabled. <see cref="Version"/> moves only
/// when what is packed changes, so a back-end uploads the arrays once per change, not once per draw.
/// </summary>
public sealed class PointLightSet
{
    /// <summary>The most point lights a scene is lit by; lights enabled beyond it light nothing until others go.</summary>
    public const int Capacity = 8;

    private readonly Vector4[] _positionsAndRanges = new Vector4[Capacity];
    private readonly Vector4[] _colors = new Vector4[Capacity];
    private readonly List<PointLight> _enabled = new(Capacity * 2);
    private bool _overflowReported;

    internal PointLightSet()
    {
    }

    /// <summary>How many lights are packed.</summary>
    public int Count { get; private set; }

    /// <summary>Moves whenever the packed lights change; never goes back, not even across a world reset.</summary>
    public int Version { get; private set; }

    /// <summary>Each light's world position (xyz) and range (w).</summary>
    public ReadOnlySpan<Vector4> PositionsAndRanges => _positionsAndRanges.AsSpan(0, Count);

    /// <summary>Each light's colour times its intensity (rgb; w is 0).</summary>
    public ReadOnlySpan<Vector4> Colors => _colors.AsSpan(0, Count);

    internal void Add(PointLight light)
    {
        if (_enabled.Contains(light)) return;
        _enabled.Add(light);
        if (_enabled.Count > Capacity && !_overflowReported)
        {
            _overflowReported = true;
            Log.Warning($"More than {Capacity} point lights are enabled; '{light.Name}' and later ones light nothing.");
        }
    }

    internal void Remove(PointLight light) => _enabled.Remove(light);

    /// <summary>Packs the first enabled lights where they stand now.</summary>
    internal void Refresh()
    {
        var count = Math.Min(_enabled.Count, Capacity);
        var changed = count != Count;
        for (var i = 0; i < count; i++)
        {
            var light = _enabled[i];
            var positionAndRange = new Vector4(light.Transform.Position, light.Range);
            var color = new Vector4(light.Color.R, light.Color.G, light.Color.B, 0f) * light.Intensity;
            if (_positionsAndRanges[i] == positionAndRange && _colors[i] == color && !changed) continue;
            _positionsAndRanges[i] = positionAndRange;
            _colors[i] = color;
            changed = true;
        }
        Count = count;
        if (changed) Version++;
    }

    internal void Reset()
    {
        _enabled.Clear();
        _overflowReported = false;
        if (Count == 0) return;
        Count = 0;
        Version++;
    }
}
