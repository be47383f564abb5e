/*
 * Holds the GLSL source of a vertex and fragment pair that meet in one varying, `worldPos`. The
 * fragment stage derives the face normal, view distance, stripes and haze from that position, so a
 * mesh needs no normals of its own. The uniform names are the contract with the code that sets
 * them.
 */
namespace Skyfling.Desktop;

/// <summary>The flat-shaded lit shader for the low-poly look: one directional light, ambient fill, a touch of rim light and distance haze.</summary>
internal static class Shaders
{
    /// <summary>
    /// `matModel` must be the same model transform that `mvp` contains; otherwise light, stripes
    /// and haze are computed for a place other than where the triangle is drawn.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        void main()
        {
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// `lightDir` points the way the light travels and must be unit length, since it is negated but
    /// not normalised here. Unlit surfaces skip light, rim and emission but still take haze and
    /// veil. Haze is 0 up to distance 25, 0.5 at 65 and stays at 0.6 from 73 on. The veil is mixed
    /// last, so it dims the haze too, and alpha stays that of `colDiffuse`.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 worldPos;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 hazeColor;
        uniform float unlit;
        uniform float emission;
        uniform float stripes;
        uniform vec3 stripeColor;
        uniform vec4 veil;
        out vec4 finalColor;
        void main()
        {
            // Face normals from screen-space derivatives: every triangle is one flat shade.
            // In software GL every operation here is paid per pixel: one square root for the view
            // distance and direction both, and the rim's cube multiplied out rather than a pow.
            vec3 n = normalize(cross(dFdx(worldPos), dFdy(worldPos)));
            vec3 toEye = viewPos - worldPos;
            float dist = length(toEye);
            vec3 toView = toEye / max(dist, 1e-6);
            if (dot(n, toView) < 0.0) n = -n;
            vec3 base = colDiffuse.rgb;
            if (stripes > 0.5) base = mix(base, stripeColor, step(0.5, fract((worldPos.x + worldPos.y) * 2.2)));
            vec3 lit;
            if (unlit > 0.5) {
                lit = base;
            } else {
                float diffuse = max(dot(n, -lightDir), 0.0);
                float sky = 0.5 + 0.5 * n.y;
                float edge = 1.0 - max(dot(n, toView), 0.0);
                float rim = edge * edge * edge * 0.18;
                lit = base * (ambientColor * (0.75 + 0.35 * sky) + lightColor * diffuse) + rim + base * emission;
            }
            float haze = clamp((dist - 25.0) / 80.0, 0.0, 0.6);
            // A menu's dimming, mixed in here rather than blended over the whole screen afterwards.
            finalColor = vec4(mix(mix(lit, hazeColor, haze), veil.rgb, veil.a), colDiffuse.a);
        }
        """;
}
