namespace Cheesefall.Desktop;

/// <summary>GLSL 330 sources; attribute and uniform names are raylib's defaults so DrawMesh fills them.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLocal;
        void main()
        {
            fragLocal = vertexPosition;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib's instanced draw feeds each instance's model matrix as this attribute; mvp is view * projection.
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragLocal;
        void main()
        {
            fragLocal = vertexPosition;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // The cofactor matrix is the inverse transpose up to a positive factor (times the sign of the determinant).
            vec3 c0 = instanceTransform[0].xyz, c1 = instanceTransform[1].xyz, c2 = instanceTransform[2].xyz;
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            fragNormal = normalize(cofactor * vertexNormal) * sign(dot(c0, cross(c1, c2)));
            gl_Position = mvp * world;
        }
        """;

    // Directional light with a sky/ground ambient and a soft highlight: solid shapes read clearly from any side.
    // The marked variant (STRIPES defined) lays bold diagonal bands fixed to the mesh over the colour, a dark band
    // (on a light colour) or a light one (on a dark colour): a marked surface reads as marked whatever its colour and
    // its neighbours' colours. The bands' edges are smoothed over a pixel, so they don't shimmer as the tower turns.
    // The marks are a variant of their own rather than a switch: software GL works out both sides of a branch for
    // every pixel, so a switch cost every plain surface the bands' work too. For the same reason the highlight's
    // power is taken by multiplying (x^40 = x^32 * x^8) rather than with pow (a logarithm and an exponential).
    const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragLocal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 base = colDiffuse.rgb;
        #ifdef STRIPES
            float s = dot(fragLocal, vec3(0.62, 0.48, 0.62)) * 2.6;
            float w = max(fwidth(s), 1e-4);
            float band = smoothstep(0.25 - w, 0.25 + w, abs(fract(s) - 0.5));
            float luma = dot(base, vec3(0.2126, 0.7152, 0.0722));
            vec3 mark = luma > 0.4 ? base * 0.16 : mix(base, vec3(1.0), 0.85);
            base = mix(base, mark, band);
        #endif
            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 v = normalize(viewPos - fragPosition);
            vec3 h = normalize(l + v);
            float x = max(dot(n, h), 0.0);
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x32 = x8 * x8 * x8 * x8;
            float highlight = diffuse > 0.0 ? x32 * x8 * 0.22 : 0.0;
            vec3 c = base * (ambient + lightColor * diffuse) + lightColor * highlight;
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    public const string LitFragment = "#version 330\n" + LitFragmentBody;

    public const string LitStripedFragment = "#version 330\n#define STRIPES\n" + LitFragmentBody;

    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string UnlitFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    // "_Color" (colDiffuse) at the bottom of the mesh's own height range, "_Color2" at the top.
    public const string GradientVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform vec2 heightRange;
        out float height;
        void main()
        {
            float span = max(heightRange.y - heightRange.x, 1e-6);
            height = clamp((vertexPosition.y - heightRange.x) / span, 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string GradientFragment = """
        #version 330
        in float height;
        uniform vec4 colDiffuse;
        uniform vec4 color2;
        out vec4 finalColor;
        void main() { finalColor = mix(colDiffuse, color2, height); }
        """;
}
