namespace Velmora.Engine.Raylib;

/// <summary>
/// The project's one 3D shader: texture times colour, a sun plus sky/ground ambient, and distance fog
/// towards the sky colour. Texture coordinates go through a per-draw scale and offset ("texScaleOffset"). Uses the attribute and uniform names Raylib binds by default.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texScaleOffset;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord * texScaleOffset.xy + texScaleOffset.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragPosition;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 skyColor;
        uniform vec3 viewPosition;
        uniform float litAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -sunDirection), 0.0);
            vec3 ambient = mix(vec3(0.45, 0.42, 0.38), skyColor, n.y * 0.5 + 0.5) * 0.62 + vec3(0.12);
            vec3 lit = albedo.rgb * (ambient + vec3(1.0, 0.96, 0.88) * sun * 0.55);
            vec3 colour = mix(albedo.rgb, lit, litAmount);
            float fog = clamp((distance(fragPosition, viewPosition) - 60.0) / 160.0, 0.0, 0.85);
            finalColor = vec4(mix(colour, skyColor, fog * litAmount), albedo.a);
        }
        """;
}
