/*
 * Supplies the GLSL source of a vertex and fragment shader pair as string constants. The vertex
 * stage hands position, normal and colour to the fragment stage through fragPosition, fragNormal
 * and fragColor, so a change to one of these names or types must be made in both strings.
 */
namespace Contrail.Engine;

/// <summary>The lit shader: one directional light, a sky/ground ambient, a rim light, emission and fog.</summary>
internal static class Shaders
{
    /// <summary>
    /// Positions take w = 1.0 so that the matrix's translation applies, while normals take w = 0.0
    /// so that it does not.
    /// </summary>
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The normal is normalised again because interpolation across a triangle shortens it. lightDir
    /// points the way the light travels, hence the minus signs, and must arrive with unit length.
    /// With n·-lightDir at 1, 0 and -1, diffuse becomes 1.0, 0.05 and 0. Z is up for the ambient
    /// mix. The unlit branch skips lighting but still gets fog.
    /// </summary>
    public const string LIT_FRAGMENT = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float rimStrength;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toView = normalize(viewPos - fragPosition);
            vec3 lit;
            if (unlit > 0.5)
            {
                lit = base.rgb + emission;
            }
            else
            {
                float diffuse = max(dot(n, -lightDir), 0.0);
                // Wrap a little light around the terminator so that shapes stay soft.
                diffuse = diffuse * 0.9 + 0.1 * max(dot(n, -lightDir) * 0.5 + 0.5, 0.0);
                vec3 ambient = mix(ambientGround, ambientSky, n.z * 0.5 + 0.5);
                vec3 h = normalize(toView - lightDir);
                float spec = pow(max(dot(n, h), 0.0), 32.0) * 0.25;
                float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * rimStrength;
                lit = base.rgb * (ambient + lightColor * diffuse) + lightColor * spec + rim * ambientSky + emission;
            }
            float d = length(viewPos - fragPosition);
            float fog = 1.0 - exp(-fogDensity * d);
            finalColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), base.a);
        }
        """;
}
