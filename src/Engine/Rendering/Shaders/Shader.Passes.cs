namespace Delve.Engine.Rendering;

/// <summary>
/// An extra program of a shader, picked by its tag when a pipeline pass draws renderers with that tag (e.g. one
/// shell of fur). Same source conventions as the shader's own program.
/// </summary>
public sealed class ShaderPass
{
    internal ShaderPass(Shader shader, ShaderPassTag tag, string vertexSource, string fragmentSource)
    {
        Shader = shader;
        Tag = tag;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public Shader Shader { get; }

    public ShaderPassTag Tag { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }
}

/// <summary>Tagged extra passes.</summary>
public sealed partial class Shader
{
    private readonly List<ShaderPass> _passes = [];

    /// <summary>The tagged passes in the order they were added.</summary>
    public IReadOnlyList<ShaderPass> Passes => _passes;

    /// <summary>Adds a pass drawn by pipeline passes that ask for <paramref name="tag"/>.</summary>
    /// <exception cref="ArgumentException">An empty tag or source, or a pass with this tag exists.</exception>
    public ShaderPass AddPass(string tag, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        var id = ShaderPassTag.Get(tag);
        if (FindPass(id) is not null) throw new ArgumentException($"Shader '{Name}' has a pass tagged '{tag}' already.", nameof(tag));
        var pass = new ShaderPass(this, id, vertexSource, fragmentSource);
        _passes.Add(pass);
        return pass;
    }

    /// <summary>The pass with the tag, or none.</summary>
    public ShaderPass? FindPass(ShaderPassTag tag)
    {
        foreach (var p in _passes)
        {
            if (p.Tag == tag) return p;
        }
        return null;
    }
}
