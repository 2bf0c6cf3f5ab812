/*
 * Holds the GLSL for lit scene drawing as a vertex and fragment pair linked by name: the out
 * variables of LitVertex must match the in variables of LitFragment. The vertex stage passes on
 * world-space position and normal, and the fragment stage does its lighting and fog in world
 * space.
 */
namespace Delve.Engine.Rendering;

/// <summary>GLSL sources of the built-in shaders.</summary>
internal static class BuiltinShaders
{
    /// <summary>
    /// The normal is transformed with w = 0 so that translation cannot affect it, while the
    /// position uses w = 1.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The array sizes come from PointLightSet.Capacity, so _PointLightCount must not exceed it.
    /// Light sums ambient, key and fill: with light travelling straight down, a floor gets 0.42 +
    /// 0.55 + 0.3 = 1.27 and a ceiling 0.42. _LightIntensity scales that sum but not the lamps.
    /// Defining UNLIT drops all lighting but keeps fog, and the define must come after the #version
    /// line. Fog is squared, so half of _FogDistance blends in 25 percent.
    /// </summary>
    public static readonly string LitFragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 _BaseColor;
        uniform vec3 _ViewPosition;
        uniform vec3 _LightDirection;
        uniform vec4 _FogColor;
        uniform float _FogDistance;
        uniform float _LightIntensity;
        uniform int _PointLightCount;
        uniform vec4 _PointLightPositionRange[{{PointLightSet.Capacity}}];
        uniform vec4 _PointLightColor[{{PointLightSet.Capacity}}];
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * _BaseColor;
            vec3 n = normalize(fragNormal);
            vec3 key = -normalize(_LightDirection);
            // A dimmer fill from the opposite horizontal direction keeps walls facing away from the key readable.
            vec3 fill = normalize(vec3(-key.x, 0.35, -key.z));
            float light = 0.42 + 0.55 * max(dot(n, key), 0.0) + 0.3 * max(dot(n, fill), 0.0);
            vec3 lamps = vec3(0.0);
            for (int i = 0; i < _PointLightCount; i++)
            {
                vec3 toLight = _PointLightPositionRange[i].xyz - fragWorld;
                float d = length(toLight);
                float range = _PointLightPositionRange[i].w;
                // (1 - (d/r)^2)^2 reaches zero with zero slope at the range, so a light's edge shows no ring.
                float edge = clamp(1.0 - (d * d) / (range * range), 0.0, 1.0);
                lamps += _PointLightColor[i].rgb * (edge * edge) * max(dot(n, toLight / max(d, 0.0001)), 0.0);
            }
            vec3 lit = albedo.rgb * (light * _LightIntensity + lamps);
        #ifdef UNLIT
            lit = albedo.rgb;
        #endif
            float fog = _FogDistance > 0.0 ? clamp(length(fragWorld - _ViewPosition) / _FogDistance, 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(lit, _FogColor.rgb, fog * fog), albedo.a);
        }
        """;
}
