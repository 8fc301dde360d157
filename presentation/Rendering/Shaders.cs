/*
 * Holds the two shader programs WorldRenderer compiles: a lit one for the visible world and a
 * depth one for the shadow pass. In the lit program the vertex stage passes world position, normal
 * and light-space position to the fragment stage, which returns early for unlit surfaces and
 * otherwise adds ambient, diffuse, specular and emission. Points outside the shadow map's square
 * count as fully lit. WorldRenderer looks uniforms up by name, so a rename here must be repeated
 * there.
 */
namespace Pellor.Presentation.Rendering;

/// <summary>GLSL 330 sources of the world's shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// raylib binds vertexPosition, vertexNormal, mvp, matModel and matNormal by these names when
    /// it draws a mesh; lightVP is set by WorldRenderer. The normal uses w = 0 so that translation
    /// cannot shift it, and is normalised because scaling changes its length. fragLight stays in
    /// clip space, and the fragment stage divides by w and maps -1..1 to 0..1.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLight = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Hemisphere ambient plus one warm directional light; the shadow is a 4x4 percentage-closer
    // filter over the light's depth map, which gives the soft edge.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec4 surface;      // x smoothness, y unlit, z receives shadows
        uniform vec3 emission;
        out vec4 finalColor;

        float lightReaching(vec3 n)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.001 || p.x >= 0.999 || p.y <= 0.001 || p.y >= 0.999 || p.z >= 1.0) return 1.0;
            float slope = clamp(1.0 - dot(n, -lightDir), 0.0, 1.0);
            float bias = 0.0008 + 0.003 * slope;
            float lit = 0.0;
            for (int x = 0; x < 4; x++)
                for (int y = 0; y < 4; y++)
                {
                    vec2 o = (vec2(x, y) - 1.5) * shadowTexel * 1.25;
                    lit += (p.z - bias > texture(shadowMap, p.xy + o).r) ? 0.0 : 1.0;
                }
            return lit / 16.0;
        }

        void main()
        {
            vec3 base = colDiffuse.rgb;
            if (surface.y > 0.5) { finalColor = vec4(base + emission, colDiffuse.a); return; }
            vec3 n = normalize(fragNormal);
            vec3 l = -lightDir;
            float ndl = dot(n, l);
            float diffuse = clamp(ndl, 0.0, 1.0);
            float light = surface.z > 0.5 && ndl > 0.0 ? lightReaching(n) : 1.0;
            light = mix(1.0, light, shadowStrength);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float spec = pow(max(dot(n, h), 0.0), mix(8.0, 64.0, surface.x)) * surface.x * step(0.0, ndl);
            vec3 color = base * (ambient + lightColor * diffuse * light) + lightColor * spec * light * 0.5 + emission;
            finalColor = vec4(min(color, vec3(1.0)), colDiffuse.a);
        }
        """;

    /// <summary>
    /// In the shadow pass mvp is built from the light's view and projection, so the depth written
    /// is distance as the light sees it.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The shadow framebuffer has only a depth attachment, so the colour goes nowhere; the depth
    /// test hardware writes the value that matters.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
