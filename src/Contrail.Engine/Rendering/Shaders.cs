namespace Contrail.Engine;

/// <summary>
/// The lit shader: one directional light, a sky/ground ambient, a rim light, emission and fog, all worked out
/// per vertex. The models are low-poly and mostly flat-shaded, so per-pixel lighting would look the same
/// while a software rasteriser pays for it on every pixel; the fragment stage only passes the colour on.
/// </summary>
internal static class Shaders
{
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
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
        out vec4 fragColor;
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec4 base = vertexColor * colDiffuse;
            vec3 toView = normalize(viewPos - position);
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
            float fog = 1.0 - exp(-fogDensity * length(viewPos - position));
            fragColor = vec4(mix(lit, fogColor, clamp(fog, 0.0, 1.0)), base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LIT_FRAGMENT = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>Positions as given and vertex colours as they are: the sky backdrop.</summary>
    public const string FLAT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Camera-facing quads with texture coordinates: the vertex stage of the soft-disc shader.</summary>
    public const string SOFT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The renderer's soft disc (particles, glows, blob shadows) worked out from the texture coordinates with
    /// the same falloff as its texture: a few arithmetic steps instead of a filtered texture read per pixel.
    /// </summary>
    public const string SOFT_FRAGMENT = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform float softScale;
        out vec4 finalColor;
        void main()
        {
            float a = clamp((1.0 - length(fragTexCoord * 2.0 - 1.0)) * softScale, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * a * a * (3.0 - 2.0 * a));
        }
        """;
}
