using Delve.Engine.Objects;

namespace Delve.Engine.Rendering;

/// <summary>
/// A GLSL program (version 330 sources). The back-end compiles one variant per set of enabled keywords, each
/// enabled keyword prepended as a <c>#define</c>. Vertex inputs follow the back-end's names: vertexPosition,
/// vertexTexCoord, vertexNormal; uniforms mvp, matModel, matNormal, texture0, and one per material property name.
/// </summary>
public sealed partial class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> s_library = new(StringComparer.Ordinal);

    /// <exception cref="ArgumentException">A source or the name is empty.</exception>
    public Shader(string name, string vertexSource, string fragmentSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
    }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>The built-in lit shader "Delve/Lit": colour texture times "_BaseColor", one directional light, distance fog.</summary>
    public static Shader Lit { get; } = new("Delve/Lit", BuiltinShaders.LitVertex, BuiltinShaders.LitFragment);

    /// <summary>Finds a shader by name among the built-in ones and those added with <see cref="AddToLibrary"/>.</summary>
    public static Shader? Find(string name)
    {
        lock (s_library)
        {
            if (s_library.Count == 0) s_library[Lit.Name] = Lit;
            return s_library.TryGetValue(name, out var shader) ? shader : null;
        }
    }

    /// <summary>Makes a shader findable by its name; a later one of the same name replaces it.</summary>
    public static void AddToLibrary(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        lock (s_library)
        {
            if (s_library.Count == 0) s_library[Lit.Name] = Lit;
            s_library[shader.Name] = shader;
        }
    }
}
