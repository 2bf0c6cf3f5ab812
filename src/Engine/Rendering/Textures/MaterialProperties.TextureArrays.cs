namespace Delve.Engine.Rendering;

/// <summary>Texture-array properties.</summary>
public abstract partial class MaterialProperties
{
    public void SetTextureArray(int id, TextureArray? value) => Set(id, MaterialValue.FromTextureArray(value));

    public void SetTextureArray(string name, TextureArray? value) => SetTextureArray(ShaderProperty.ToId(name), value);

    /// <summary>The texture array of a property, or none.</summary>
    public TextureArray? GetTextureArray(int id) => TryGetValue(id, out var v) ? v.TextureArray : null;
}

/// <summary>Raw value copies.</summary>
public abstract partial class MaterialProperties
{
    /// <summary>Sets a value as it stands (copies between property sets).</summary>
    public void SetValue(int id, MaterialValue value) => Set(id, value);
}
