namespace Brickora.Platform.Desktop.Gl;

/// <summary>GLSL 3.30 core sources. Textures are stored with their top row first, so every sampler flips v.</summary>
internal static class Shaders
{
    /// <summary>
    /// Mesh vertex stage. Single draws take the model, normal matrix and colour from uniforms; instanced draws
    /// (<c>uInstanced</c> set) take the model and colour from per-instance attributes and derive the normal matrix.
    /// </summary>
    public const string MeshVertex = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec2 aUv;
        layout(location = 3) in vec4 iColor;
        layout(location = 4) in mat4 iModel;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uViewProj;
        uniform vec2 uUvScale;
        uniform vec4 uColor;
        uniform int uInstanced;
        uniform int uShearFree;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec2 vUv;
        flat out vec4 vColor;
        void main() {
            vec4 wp;
            if (uInstanced != 0) {
                wp = iModel * vec4(aPos, 1.0);
                mat3 m = mat3(iModel);
                if (uShearFree != 0) {
                    // Turned and scaled, never sheared: for M = R S the normal matrix R S^-1 is M S^-2, and each
                    // S^2 is a column's squared length, so no matrix inverse per vertex.
                    vec3 s2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-12));
                    vNormal = m * (aNormal / s2);
                } else {
                    vNormal = transpose(inverse(m)) * aNormal;
                }
                vColor = iColor;
            } else {
                wp = uModel * vec4(aPos, 1.0);
                vNormal = mat3(uNormalMatrix) * aNormal;
                vColor = uColor;
            }
            vWorldPos = wp.xyz;
            vUv = aUv * uUvScale;
            gl_Position = uViewProj * wp;
        }
        """;

    // The light rides with the camera, so every view sees the lit side: a key light from the camera's upper left
    // over a strong ambient that is a little brighter on faces turned up. The result multiplies the colour directly:
    // the top and the lit side show (nearly) their full colour, a side turned away 68 % of it, so white stays white
    // from any side. A tight highlight on round parts (uGlintDir, the normal that mirrors a light at the camera's
    // left into the eye) makes them read as plastic.
    //
    // Built with LINES, it draws the outlines of meshes that ask for them (uBorders, uSilhouettes): a thin dark line,
    // anti-aliased, along the border of every face, found from how far (in pixels, through the screen derivatives)
    // the texture coordinates are from 0 or 1; and where a round surface turns away from the view. With SHADOWS
    // (only with LINES) the sides of a block standing on the ground darken towards their foot; with SHADE (only with
    // SHADOWS, for the meshes that have a shade texture: the ground, round the blocks standing on it) the colour
    // darkens where the shade's red channel says. A software renderer runs every branch of a shader, so the look-up
    // is compiled only into the program those few draws use.
    //
    // Outputs: 0 the picture; 1 the selection mask (written only while the mask is drawn).
    // uFaceSide: 0 draws every face, 1 only faces turned away from the camera, 2 only faces towards it (a transparent
    // mesh draws its far side first, then its near side, whatever its winding).
    public static string MeshFragment(bool lines, bool shadows, bool shade) =>
        "#version 330 core\n" + (lines ? "#define LINES 1\n" : "") + (lines && shadows ? "#define SHADOWS 1\n" : "")
        + (lines && shadows && shade ? "#define SHADE 1\n" : "") + """
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        flat in vec4 vColor;
        uniform sampler2D uTex;
        uniform int uHasTex;
        uniform vec2 uUvScale;
        uniform int uLit;
        uniform float uShininess;
        uniform vec3 uKeyDir;
        uniform vec3 uGlintDir;
        uniform vec3 uCamPos;
        uniform vec3 uCamForward;
        uniform int uOrtho;
        uniform int uOpaque;
        uniform int uFaceSide;
        #ifdef LINES
        uniform float uBorders;
        uniform float uSilhouettes;
        uniform vec4 uLine;
        #endif
        #ifdef SHADOWS
        uniform float uAo;
        uniform float uAoRadius;
        #endif
        #ifdef SHADE
        uniform sampler2D uShade;
        uniform float uShadeStrength;
        #endif
        layout(location = 0) out vec4 fragColor;
        layout(location = 1) out vec4 fragMask;

        const float AMBIENT = 0.68;
        const float SKY = 0.10;
        const float KEY = 0.36;
        // Width of an outline in pixels on each side of a border: two touching blocks make a line of twice this.
        const float LINE_WIDTH = 0.6;

        void main() {
            float len = length(vNormal);
            vec3 n = len > 1e-6 ? vNormal / len : vec3(0.0, 1.0, 0.0);
            vec3 v = uOrtho != 0 ? -uCamForward : normalize(uCamPos - vWorldPos);
            if (uFaceSide != 0) {
                bool towards = dot(n, v) >= 0.0;
                if (towards != (uFaceSide == 2)) discard;
                if (!towards) n = -n;
            }
            // Round surfaces only (studs, cylinders): on a flat face the normal does not move.
            float curved = smoothstep(0.002, 0.01, length(fwidth(n)));

            vec4 base = vColor;
            if (uHasTex != 0) base *= texture(uTex, vec2(vUv.x, 1.0 - vUv.y));
            vec3 rgb = base.rgb;
            if (uLit != 0) {
                float light = AMBIENT + SKY * n.y + KEY * max(dot(n, uKeyDir), 0.0);
                // The highlight is a bright window seen in round surfaces only: a flat face would flash as a whole
                // when the view passes its mirror angle.
                float spec = pow(max(dot(n, uGlintDir), 0.0), 60.0) * uShininess * 2.2 * curved;
                rgb = clamp(base.rgb, 0.0, 1.0) * light + vec3(spec);
            }

            #ifdef LINES
            // The face's own coordinates (before the texture's tiling), and how many of them one pixel spans.
            vec2 e = vUv / uUvScale;
            vec2 perPixel = max(fwidth(e), vec2(1e-7));
            vec2 toBorder = min(e, 1.0 - e) / perPixel;
            float border = clamp(LINE_WIDTH + 0.5 - min(toBorder.x, toBorder.y), 0.0, 1.0) * uBorders;
            // Towards a silhouette the facing falls to 0 ever faster: its linear reach overstates the distance twice.
            float facing = max(dot(n, v), 0.0);
            float toRim = 0.5 * facing / max(fwidth(facing), 1e-7);
            float rim = clamp(LINE_WIDTH + 0.5 - toRim, 0.0, 1.0) * uSilhouettes * curved;
            float line = max(border, rim) * uLine.a;
            #ifdef SHADOWS
            // A side (v running 0 at its foot to 1 at its top) darkens near its foot where that stands on the ground
            // (height 0): its height above the foot is v times the face's height, which the derivatives give.
            float side = (1.0 - abs(n.y)) * uBorders;
            float lift = e.y * fwidth(vWorldPos.y) / perPixel.y;
            float onGround = 1.0 - smoothstep(0.02, 0.06, abs(vWorldPos.y - lift));
            rgb *= 1.0 - uAo * side * onGround * (1.0 - smoothstep(0.0, uAoRadius, lift));
            #endif
            #ifdef SHADE
            // At its finest level, bilinear: the shade is soft and coarse.
            rgb *= 1.0 - uShadeStrength * textureLod(uShade, vec2(e.x, 1.0 - e.y), 0.0).r;
            #endif
            rgb = mix(rgb, uLine.rgb, line);
            #endif
            fragColor = vec4(rgb, uOpaque != 0 ? 1.0 : base.a);
            fragMask = vec4(1.0);
        }
        """;

    /// <summary>Full-screen triangle; needs no vertex data.</summary>
    public const string FullScreenVertex = """
        #version 330 core
        void main() {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            gl_Position = vec4(p * 2.0 - 1.0, 1.0, 1.0);
        }
        """;

    /// <summary>
    /// The selection outline over the resolved picture: two pixels wide on the outside of the selection mask and a
    /// faint tint inside it, from every sample of the mask so that it is anti-aliased like the rest of the picture.
    /// Blended over the picture, premultiplied.
    /// </summary>
    public static string SelectionFragment(int samples) =>
        "#version 330 core\n" + (samples > 1 ? $"#define MS 1\n#define SAMPLES {samples}\n" : "#define SAMPLES 1\n") + """
        #ifdef MS
        uniform sampler2DMS uMask;
        #define FETCH(t, p, s) texelFetch(t, p, s)
        #else
        uniform sampler2D uMask;
        #define FETCH(t, p, s) texelFetch(t, p, 0)
        #endif
        uniform ivec2 uSize;
        uniform vec4 uAccent;
        out vec4 fragColor;

        void main() {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = uSize - 1;
            ivec2 pr = ivec2(min(p.x + 1, last.x), p.y), pu = ivec2(p.x, min(p.y + 1, last.y));
            float accent = 0.0;
            for (int s = 0; s < SAMPLES; s++) {
                float m = FETCH(uMask, p, s).r;
                float near = FETCH(uMask, pr, s).r + FETCH(uMask, pu, s).r
                    + FETCH(uMask, ivec2(max(p.x - 1, 0), p.y), s).r + FETCH(uMask, ivec2(p.x, max(p.y - 1, 0)), s).r;
                float far = FETCH(uMask, ivec2(min(p.x + 2, last.x), p.y), s).r + FETCH(uMask, ivec2(p.x, min(p.y + 2, last.y)), s).r
                    + FETCH(uMask, ivec2(max(p.x - 2, 0), p.y), s).r + FETCH(uMask, ivec2(p.x, max(p.y - 2, 0)), s).r;
                accent += m > 0.5 ? max((4.0 - near) * 0.5, 0.16) : min(1.0, near * 0.6 + far * 0.35);
            }
            accent = min(1.0, accent / float(SAMPLES)) * uAccent.a;
            if (accent < 0.002) discard;
            fragColor = vec4(uAccent.rgb * accent, accent);
        }
        """;

    /// <summary>
    /// The dark outline of an overlay mesh (the handles): the mesh pushed out along its normals by <c>uWidth</c>
    /// pixels on screen, drawn flat behind it, so a rim of it shows around the mesh whatever lies behind.
    /// </summary>
    public const string HullVertex = """
        #version 330 core
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uViewProj;
        uniform vec2 uViewport;
        uniform float uWidth;
        void main() {
            vec4 wp = uModel * vec4(aPos, 1.0);
            vec3 n = normalize(mat3(uNormalMatrix) * aNormal);
            vec4 c = uViewProj * wp;
            vec4 t = uViewProj * (wp + vec4(n * 0.01, 0.0));
            // The normal's direction on screen, in pixels; the point moves uWidth pixels that way.
            vec2 dir = (t.xy / t.w - c.xy / c.w) * uViewport;
            float l = length(dir);
            if (l > 1e-6) c.xy += dir / l * uWidth / uViewport * 2.0 * c.w;
            gl_Position = c;
        }
        """;

    public const string HullFragment = """
        #version 330 core
        uniform vec4 uColor;
        out vec4 fragColor;
        void main() { fragColor = uColor; }
        """;

    /// <summary>Full-screen triangle with a vertical gradient; needs no vertex data.</summary>
    public const string GradientVertex = """
        #version 330 core
        out float vT;
        void main() {
            vec2 p = vec2(float((gl_VertexID << 1) & 2), float(gl_VertexID & 2));
            vT = p.y;
            gl_Position = vec4(p * 2.0 - 1.0, 1.0, 1.0);
        }
        """;

    public const string GradientFragment = """
        #version 330 core
        in float vT;
        uniform vec4 uBottom;
        uniform vec4 uTop;
        out vec4 fragColor;
        void main() { fragColor = mix(uBottom, uTop, clamp(vT, 0.0, 1.0)); }
        """;

    /// <summary>One screen-space quad per draw, corners made from the vertex id (triangle strip of 4).</summary>
    public const string UiVertex = """
        #version 330 core
        uniform vec4 uRect;
        uniform vec4 uUv;
        uniform vec2 uScreen;
        out vec2 vPix;
        out vec2 vUv;
        void main() {
            vec2 c = vec2(float(gl_VertexID & 1), float(gl_VertexID >> 1));
            vec2 p = uRect.xy + c * uRect.zw;
            vPix = p;
            vUv = uUv.xy + c * uUv.zw;
            gl_Position = vec4(p / uScreen * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    // Mode 0: rounded rectangle from a signed distance (anti-aliased over one pixel), optionally only its outline.
    // Mode 1: RGBA image tinted by the colour. Mode 2: text coverage (red channel) in the colour.
    public const string UiFragment = """
        #version 330 core
        in vec2 vPix;
        in vec2 vUv;
        uniform int uMode;
        uniform vec4 uColor;
        uniform vec4 uShape;
        uniform float uRadius;
        uniform float uOutline;
        uniform sampler2D uTex;
        out vec4 fragColor;
        void main() {
            if (uMode == 0) {
                vec2 halfSize = uShape.zw * 0.5;
                vec2 center = uShape.xy + halfSize;
                float r = clamp(uRadius, 0.0, min(halfSize.x, halfSize.y));
                vec2 q = abs(vPix - center) - halfSize + r;
                float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
                float a = clamp(0.5 - d, 0.0, 1.0);
                if (uOutline > 0.0) a *= clamp(0.5 + d + uOutline, 0.0, 1.0);
                fragColor = vec4(uColor.rgb, uColor.a * a);
            } else if (uMode == 1) {
                fragColor = texture(uTex, vec2(vUv.x, 1.0 - vUv.y)) * uColor;
            } else {
                float cov = texture(uTex, vec2(vUv.x, 1.0 - vUv.y)).r;
                fragColor = vec4(uColor.rgb, uColor.a * cov);
            }
        }
        """;
}
