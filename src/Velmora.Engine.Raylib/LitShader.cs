namespace Velmora.Engine.Raylib;

/// <summary>
/// The project's one 3D shader: texture times colour, a sun plus sky/ground ambient, and distance fog
/// towards the sky colour; a surface may be dithered away in part ("ditherAlpha", 1 whole) and have its
/// hue turned ("hueShift", 1 a full turn). Texture coordinates go through a per-draw scale and offset
/// ("texScaleOffset"). Skinned meshes come already bent, their corners in the world
/// (<see cref="PosedMeshes"/>), so every corner here is moved by the model matrix alone. Uses the
/// attribute and uniform names Raylib binds by default. Built in forms that leave out what a draw
/// does not need (<see cref="LitForm"/>).
/// </summary>
internal static class LitShader
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // White for a mesh without colours of its own (the attribute's default, set by the window);
        // only flat meshes lit at their corners carry colours (merged scenery).
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texScaleOffset;
        out vec2 fragTexCoord;
        #ifdef CORNER_TEXEL
        // Every triangle's corners share one texel (a palette's colour), read here once a corner.
        uniform sampler2D texture0;
        flat out vec4 fragTexel;
        #endif
        #ifdef VERTEX_LIT
        uniform vec3 sunDirection;
        uniform vec3 skyColor;
        uniform vec3 viewPosition;
        uniform float litAmount;
        #ifdef SMOOTH
        // Lit at the corners and blended across, for meshes drawn small, their triangles a few
        // pixels on screen, where that reads as lit at every pixel.
        out vec3 fragLight;
        #else
        // One light over each triangle (its corners share a normal and a colour): taken as it is,
        // not interpolated, so a software rasteriser works out nothing of it for each pixel.
        flat out vec3 fragLight;
        #endif
        #ifndef NEAR
        out vec3 fragOffset;
        #endif
        #else
        out vec3 fragNormal;
        #ifndef NEAR
        out vec3 fragPosition;
        #endif
        #endif
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
            fragTexCoord = vertexTexCoord * texScaleOffset.xy + texScaleOffset.zw;
        #ifdef CORNER_TEXEL
            fragTexel = textureLod(texture0, fragTexCoord, 0.0);
        #endif
        #ifdef VERTEX_LIT
            // A triangle whose corners share one normal has one light all over it, worked out here
            // once a corner instead of once a pixel; unlit, it is 1.
            vec3 n = normalize(vec3(matNormal * vec4(normal, 0.0)));
            float sun = max(dot(n, -sunDirection), 0.0);
            vec3 ambient = mix(vec3(0.45, 0.42, 0.38), skyColor, n.y * 0.5 + 0.5) * 0.62 + vec3(0.12);
            // A corner's own colour (merged scenery keeps each piece's so) rides on its light.
            fragLight = mix(vec3(1.0), ambient + vec3(1.0, 0.96, 0.88) * sun * 0.55, litAmount) * vertexColor.rgb;
        #ifndef NEAR
            // The way from the camera is a straight line across the triangle, so it interpolates
            // exactly; its length (the fog's distance) does not, so that stays a pixel's own.
            fragOffset = vec3(matModel * position) - viewPosition;
        #endif
        #else
            fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
        #ifndef NEAR
            fragPosition = vec3(matModel * position);
        #endif
        #endif
            gl_Position = mvp * position;
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        #ifdef CORNER_TEXEL
        flat in vec4 fragTexel;
        #endif
        #ifdef VERTEX_LIT
        #ifdef SMOOTH
        in vec3 fragLight;
        #else
        flat in vec3 fragLight;
        #endif
        #ifndef NEAR
        in vec3 fragOffset;
        #endif
        #else
        in vec3 fragNormal;
        #ifndef NEAR
        in vec3 fragPosition;
        #endif
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 skyColor;
        uniform vec3 viewPosition;
        uniform float litAmount;
        uniform float ditherAlpha;
        uniform float hueShift;
        out vec4 finalColor;
        #define FOG_SPAN 160.0
        // 4 x 4 ordered dither thresholds: a surface drawn at share a keeps the pixels whose threshold is below a.
        const float bayer[16] = float[16](0.0, 8.0, 2.0, 10.0, 12.0, 4.0, 14.0, 6.0, 3.0, 11.0, 1.0, 9.0, 15.0, 7.0, 13.0, 5.0);
        vec3 rgb2hsv(vec3 c)
        {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-10)), d / (q.x + 1e-10), q.x);
        }
        vec3 hsv2rgb(vec3 c)
        {
            vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
            return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
        }
        void main()
        {
        #ifndef PLAIN
            if (ditherAlpha < 1.0)
            {
                ivec2 p = ivec2(gl_FragCoord.xy) & 3;
                if ((bayer[p.y * 4 + p.x] + 0.5) / 16.0 >= ditherAlpha) discard;
            }
        #endif
        #ifdef UNTEXTURED
            vec4 albedo = colDiffuse;
        #elif defined(CORNER_TEXEL)
            vec4 albedo = fragTexel * colDiffuse;
        #else
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
        #endif
        #ifndef PLAIN
            if (hueShift != 0.0)
            {
                vec3 hsv = rgb2hsv(albedo.rgb);
                albedo.rgb = hsv2rgb(vec3(fract(hsv.x + hueShift), hsv.y, hsv.z));
            }
        #endif
        #ifdef VERTEX_LIT
            vec3 colour = albedo.rgb * fragLight;
        #else
            vec3 n = normalize(fragNormal);
            float sun = max(dot(n, -sunDirection), 0.0);
            vec3 ambient = mix(vec3(0.45, 0.42, 0.38), skyColor, n.y * 0.5 + 0.5) * 0.62 + vec3(0.12);
            vec3 lit = albedo.rgb * (ambient + vec3(1.0, 0.96, 0.88) * sun * 0.55);
            vec3 colour = mix(albedo.rgb, lit, litAmount);
        #endif
        #ifdef NEAR
            finalColor = vec4(colour, albedo.a);
        #else
        #ifdef VERTEX_LIT
            float fog = clamp((length(fragOffset) - FOG_START) / FOG_SPAN, 0.0, 0.85);
        #else
            float fog = clamp((distance(fragPosition, viewPosition) - FOG_START) / FOG_SPAN, 0.0, 0.85);
        #endif
            finalColor = vec4(mix(colour, skyColor, fog * litAmount), albedo.a);
        #endif
        }
        """;

    /// <summary>
    /// How far from the camera (in metres) the fog starts; it thickens over the next 160. A draw
    /// lying wholly nearer than this has no fog anywhere (see <see cref="LitForm.Near"/>).
    /// </summary>
    public const float FogStart = 60f;

    /// <summary>The vertex and fragment shader of one form of the lit shader.</summary>
    public static (string Vertex, string Fragment) Source(LitForm form)
    {
        // The fog's start is the one figure this code and the shader share.
        var names = new List<string> { "FOG_START " + FogStart.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture) };
        if ((form & LitForm.Plain) != 0) names.Add("PLAIN");
        if ((form & LitForm.Untextured) != 0) names.Add("UNTEXTURED");
        if ((form & (LitForm.CornerLit | LitForm.SmoothCorners)) != 0) names.Add("VERTEX_LIT");
        if ((form & LitForm.SmoothCorners) != 0) names.Add("SMOOTH");
        if ((form & LitForm.CornerTexel) != 0 && (form & LitForm.Untextured) == 0) names.Add("CORNER_TEXEL");
        if ((form & LitForm.Near) != 0) names.Add("NEAR");
        var vertexNames = names.Where(n => n is "VERTEX_LIT" or "SMOOTH" or "CORNER_TEXEL" or "NEAR").ToArray();
        return (Defined(Vertex, vertexNames), Defined(Fragment, names.ToArray()));
    }

    private static string Defined(string source, params string[] names) =>
        source.Replace("#version 330\n", "#version 330\n" + string.Concat(names.Select(n => "#define " + n + "\n")), StringComparison.Ordinal);

    /// <summary>The UI's hue turn: the texture times the vertex colour, its hue turned by "hueShift" (for the UI's own vertex shader).</summary>
    public const string UiHueFragment = """
        #version 330
        noperspective in vec2 fragTexCoord;
        noperspective in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float hueShift;
        out vec4 finalColor;
        vec3 rgb2hsv(vec3 c)
        {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + 1e-10)), d / (q.x + 1e-10), q.x);
        }
        vec3 hsv2rgb(vec3 c)
        {
            vec3 p = abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0);
            return c.z * mix(vec3(1.0), clamp(p - 1.0, 0.0, 1.0), c.y);
        }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 hsv = rgb2hsv(c.rgb);
            finalColor = vec4(hsv2rgb(vec3(fract(hsv.x + hueShift), hsv.y, hsv.z)), c.a);
        }
        """;
}

/// <summary>What a form of the lit shader leaves out, for the many draws that need less than all of it.</summary>
[Flags]
internal enum LitForm
{
    /// <summary>Everything: the dither and the hue turn, a texture, light at every pixel, fog.</summary>
    Full = 0,

    /// <summary>
    /// No dither or hue turn, for the many draws that use neither: a shader that may discard a pixel
    /// makes a software rasteriser shade it before its depth test, so every hidden pixel costs as
    /// much as a seen one.
    /// </summary>
    Plain = 1,

    /// <summary>
    /// No texture: the colour alone, as a draw without one samples the one white texel. A software
    /// rasteriser filters a texel for every pixel, so the many untextured surfaces skip it.
    /// </summary>
    Untextured = 2,

    /// <summary>
    /// Lit at the corners, for the surfaces whose every triangle has one normal and one colour
    /// (boxes, the ground, walls, flat discs). Under the one directional light such a triangle has
    /// one light all over it, so lighting its corners gives the same picture as lighting its pixels,
    /// and a software rasteriser (most of a frame there) neither lights nor interpolates it per pixel.
    /// </summary>
    CornerLit = 4,

    /// <summary>
    /// No fog, for a draw lying wholly nearer the camera than <see cref="LitShader.FogStart"/>: its
    /// fog is nothing at every pixel, and a software rasteriser is spared working out each pixel's
    /// distance (about a sixth of the town's frame there), the picture unchanged.
    /// </summary>
    Near = 8,

    /// <summary>
    /// Lit at the corners and the light blended across each triangle, for a skinned figure drawn at
    /// a coarser level under a software rasteriser: small on screen, its triangles a few pixels
    /// across, light blended from the corners looks as light worked out at every pixel, which there
    /// costs a normalisation and the whole light sum a pixel over the town's figures.
    /// </summary>
    SmoothCorners = 16,

    /// <summary>
    /// The texture read at the corners, for a mesh whose every triangle takes one texel at its three
    /// corners (a palette's colour for each part): the same colour as reading it at every pixel, with
    /// no texel filtered for each.
    /// </summary>
    CornerTexel = 32,
}
