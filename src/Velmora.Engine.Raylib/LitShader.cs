namespace Velmora.Engine.Raylib;

/// <summary>
/// The project's one 3D shader: texture times colour, a sun plus sky/ground ambient, and distance fog
/// towards the sky colour; a surface may be dithered away in part ("ditherAlpha", 1 whole). Texture coordinates go through a per-draw scale and offset ("texScaleOffset"). Uses the attribute and uniform names Raylib binds by default.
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
        uniform float ditherAlpha;
        out vec4 finalColor;
        // 4 x 4 ordered dither thresholds: a surface drawn at share a keeps the pixels whose threshold is below a.
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        void main()
        {
            if (ditherAlpha < 1.0)
            {
                ivec2 p = ivec2(gl_FragCoord.xy) & 3;
                if ((bayer[p.y * 4 + p.x] + 0.5) / 16.0 >= ditherAlpha) discard;
            }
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
