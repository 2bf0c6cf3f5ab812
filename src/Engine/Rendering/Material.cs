using Delve.Engine.Objects;

namespace Delve.Engine.Rendering;

/// <summary>A shader with property values and enabled keywords.</summary>
public sealed partial class Material : EngineObject
{
    private readonly SortedSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly MaterialValues _properties = new();
    private Shader _shader;

    /// <summary>A material of the given shader, or of the built-in lit shader.</summary>
    public Material(Shader? shader = null, string name = "Material")
    {
        _shader = shader ?? Shader.Lit;
        Name = name;
    }

    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
        }
    }

    /// <summary>The property values.</summary>
    public MaterialProperties Properties => _properties;

    /// <summary>The base colour ("_BaseColor"); white when unset.</summary>
    public ColorRgba Color
    {
        get => _properties.GetColor(ShaderProperty.BaseColor);
        set => _properties.SetColor(ShaderProperty.BaseColor, value);
    }

    /// <summary>The colour texture ("_MainTex"); none draws white.</summary>
    public Texture? MainTexture
    {
        get => _properties.GetTexture(ShaderProperty.MainTexture);
        set => _properties.SetTexture(ShaderProperty.MainTexture, value);
    }

    /// <summary>The enabled keywords in ordinal order.</summary>
    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Goes up when a keyword changes.</summary>
    public int KeywordVersion { get; private set; }

    /// <exception cref="ArgumentException">The keyword is not a valid preprocessor name.</exception>
    public void EnableKeyword(string keyword)
    {
        CheckKeyword(keyword);
        if (_keywords.Add(keyword)) KeywordVersion++;
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword is not null && _keywords.Remove(keyword)) KeywordVersion++;
    }

    public bool IsKeywordEnabled(string keyword) => keyword is not null && _keywords.Contains(keyword);

    public void SetColor(string name, ColorRgba value) => _properties.SetColor(name, value);

    public void SetColor(int id, ColorRgba value) => _properties.SetColor(id, value);

    public ColorRgba GetColor(int id) => _properties.GetColor(id);

    public void SetFloat(string name, float value) => _properties.SetFloat(name, value);

    public void SetTexture(string name, Texture? value) => _properties.SetTexture(name, value);

    public bool HasProperty(string name) => _properties.HasProperty(name);

    private static void CheckKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        // Keywords become #define lines: anything but an identifier would change what the shader source says.
        if (!(char.IsAsciiLetter(keyword[0]) || keyword[0] == '_') || !keyword.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            throw new ArgumentException($"Keyword '{keyword}' is not a valid shader keyword (letters, digits and '_').", nameof(keyword));
        }
    }

    private sealed class MaterialValues : MaterialProperties
    {
    }
}
