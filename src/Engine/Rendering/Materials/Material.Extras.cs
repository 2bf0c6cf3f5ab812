namespace Delve.Engine.Rendering;

/// <summary>Render queue, instancing switch and copies.</summary>
public sealed partial class Material
{
    /// <summary>A new material with the source's shader, property values, keywords and settings.</summary>
    /// <exception cref="ArgumentNullException">No source.</exception>
    public Material(Material source)
        : this(source?.Shader, source?.Name ?? "Material")
    {
        ArgumentNullException.ThrowIfNull(source);
        foreach (var (id, value) in source._properties.Values) _properties.SetValue(id, value);
        foreach (var k in source._keywords) _keywords.Add(k);
        RenderQueue = source.RenderQueue;
        EnableInstancing = source.EnableInstancing;
    }

    /// <summary>Draw order class: queues up to 2500 are opaque, above are transparent.</summary>
    public int RenderQueue { get; set; } = RenderQueueRange.GeometryQueue;

    /// <summary>Whether the material may be drawn by instanced draws.</summary>
    public bool EnableInstancing { get; set; }

    public void SetVector(string name, System.Numerics.Vector4 value) => _properties.SetVector(name, value);

    public void SetTextureArray(string name, TextureArray? value) => _properties.SetTextureArray(name, value);

    public void SetTextureArray(int id, TextureArray? value) => _properties.SetTextureArray(id, value);
}
