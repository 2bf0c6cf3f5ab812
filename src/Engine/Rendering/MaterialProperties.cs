using System.Numerics;

namespace Delve.Engine.Rendering;

/// <summary>A small map of property id to value, shared by materials and per-renderer overrides.</summary>
public abstract partial class MaterialProperties
{
    private readonly Dictionary<int, MaterialValue> _values = [];

    /// <summary>Goes up on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Number of properties set.</summary>
    public int Count => _values.Count;

    /// <summary>Every property set, by id.</summary>
    public IReadOnlyDictionary<int, MaterialValue> Values => _values;

    /// <summary>Walks every property set without allocating (drawing does this for every draw).</summary>
    public Dictionary<int, MaterialValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public bool HasProperty(int id) => _values.ContainsKey(id);

    public bool HasProperty(string name) => _values.ContainsKey(ShaderProperty.ToId(name));

    public void SetFloat(int id, float value) => Set(id, MaterialValue.FromFloat(value));

    public void SetFloat(string name, float value) => SetFloat(ShaderProperty.ToId(name), value);

    public void SetVector(int id, Vector4 value) => Set(id, MaterialValue.FromVector(value));

    public void SetVector(string name, Vector4 value) => SetVector(ShaderProperty.ToId(name), value);

    public void SetColor(int id, ColorRgba value) => Set(id, MaterialValue.FromColor(value));

    public void SetColor(string name, ColorRgba value) => SetColor(ShaderProperty.ToId(name), value);

    public void SetTexture(int id, Texture? value) => Set(id, MaterialValue.FromTexture(value));

    public void SetTexture(string name, Texture? value) => SetTexture(ShaderProperty.ToId(name), value);

    public bool TryGetValue(int id, out MaterialValue value) => _values.TryGetValue(id, out value);

    /// <summary>The float of a property, or <paramref name="fallback"/> when it is unset.</summary>
    public float GetFloat(int id, float fallback = 0f) => _values.TryGetValue(id, out var v) ? v.Value.X : fallback;

    public Vector4 GetVector(int id, Vector4 fallback = default) => _values.TryGetValue(id, out var v) ? v.Value : fallback;

    /// <summary>The colour of a property, or white when it is unset.</summary>
    public ColorRgba GetColor(int id) => _values.TryGetValue(id, out var v) ? ColorRgba.FromVector4(v.Value) : ColorRgba.White;

    public ColorRgba GetColor(string name) => GetColor(ShaderProperty.ToId(name));

    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) ? v.Texture : null;

    /// <summary>Removes every property.</summary>
    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Version++;
    }

    private void Set(int id, MaterialValue value)
    {
        if (ShaderProperty.NameOf(id) is null) throw new ArgumentOutOfRangeException(nameof(id), id, "Not a shader property id; use ShaderProperty.ToId.");
        _values[id] = value;
        Version++;
    }
}
