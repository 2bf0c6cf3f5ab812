/*
 * Supplies GLSL 330 sources wrapped in two ready-made shaders, built once when the class is
 * initialised. The lit shader pairs one vertex text with one fragment text, and its lightmap code
 * compiles only under a keyword define. The fur shader starts from a dark core and adds one tagged
 * pass per shell, with texts generated from the shell's number. The base pair draws just the core,
 * so the tagged passes have to be drawn too for the fur to show.
 */
using System.Globalization;
using Delve.Engine.Rendering;
using Delve.Instancing.Renderer;

namespace Delve.Desktop.Samples;

/// <summary>Sample shader content: the environment shader the instanced renderer expects and a four-shell fur shader.</summary>
internal static class SampleShaders
{
    private const string UberLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 _LightmapScaleOffset;
        out vec2 fragLightmapUv;
        out vec3 fragNormal;
        void main()
        {
            fragLightmapUv = vertexTexCoord2 * _LightmapScaleOffset.xy + _LightmapScaleOffset.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Light runs from 0.3 on faces turned away to 1.0 on faces turned to the light. LIGHTMAP_ON
    /// has to be defined when the variant is compiled; without it the sampler does not exist, and
    /// setting it finds no location.
    /// </summary>
    private const string UberLitFragment = """
        #version 330
        in vec2 fragLightmapUv;
        in vec3 fragNormal;
        uniform vec4 _BaseColor;
        uniform vec4 _LightmapIndex;
        uniform vec3 _LightDirection;
        #ifdef LIGHTMAP_ON
        uniform sampler2DArray _Lightmap;
        #endif
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 light = vec3(0.3 + 0.7 * max(dot(n, -normalize(_LightDirection)), 0.0));
        #ifdef LIGHTMAP_ON
            light *= texture(_Lightmap, vec3(fragLightmapUv, _LightmapIndex.x)).rgb;
        #endif
            finalColor = vec4(_BaseColor.rgb * light, _BaseColor.a);
        }
        """;

    /// <summary>
    /// A flat 35% of the base colour with no light term, so the gaps between strands look dark.
    /// </summary>
    private const string FurCoreFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 _BaseColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(_BaseColor.rgb * 0.35, 1.0); }
        """;

    private const string FurCoreVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly Shader UberLit = new(SimpleBrgRenderer.UberLitShaderName, UberLitVertex, UberLitFragment);

    public static readonly Shader Fur = CreateFur();

    private static Shader CreateFur()
    {
        var shader = new Shader("Samples/FurShells", FurCoreVertex, FurCoreFragment);
        for (var shell = 1; shell <= 4; shell++) shader.AddPass("FurShell" + shell, ShellVertex(shell), ShellFragment(shell));
        return shader;
    }

    /// <summary>
    /// Pushes the surface out along its normal by 0.045 per shell, in object space: 0.045, 0.090,
    /// 0.135, 0.180. The invariant culture keeps the decimal point, as a comma would break the
    /// GLSL. With $$, single braces stay GLSL and double braces are filled in.
    /// </summary>
    private static string ShellVertex(int shell) => string.Create(CultureInfo.InvariantCulture, $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragUv;
        out vec3 fragNormal;
        void main()
        {
            fragUv = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition + vertexNormal * {{0.045f * shell:0.000}}, 1.0);
        }
        """);

    /// <summary>
    /// The hash depends on only the UV cell, so a strand has the same value in each shell. Shell 1
    /// discards values below 0.20 and shell 4 those below 0.80: a strand of 0.5 shows in shells 1
    /// and 2 and ends there, which thins the fur outward. Brightness rises from 0.66 to 0.99 toward
    /// the tips.
    /// </summary>
    private static string ShellFragment(int shell) => string.Create(CultureInfo.InvariantCulture, $$"""
        #version 330
        in vec2 fragUv;
        in vec3 fragNormal;
        uniform vec4 _BaseColor;
        uniform vec3 _LightDirection;
        out vec4 finalColor;
        void main()
        {
            vec2 cell = floor(fragUv * 48.0);
            float strand = fract(sin(dot(cell, vec2(12.9898, 78.233))) * 43758.5453);
            if (strand < {{shell * 0.2f:0.00}}) discard;
            float light = 0.35 + 0.65 * max(dot(normalize(fragNormal), -normalize(_LightDirection)), 0.0);
            finalColor = vec4(_BaseColor.rgb * light * {{0.55f + 0.11f * shell:0.00}}, 1.0);
        }
        """);
}
