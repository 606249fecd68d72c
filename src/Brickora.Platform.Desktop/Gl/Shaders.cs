namespace Brickora.Platform.Desktop.Gl;

/// <summary>GLSL 3.30 core sources. Textures are stored with their top row first, so every sampler flips v.</summary>
internal static class Shaders
{
    /// <summary>
    /// What a mesh program is built with. A software renderer runs every branch of a shader whatever its uniforms
    /// say, so each combination is its own program with only its own parts compiled in.
    /// </summary>
    [Flags]
    public enum MeshFeatures
    {
        None = 0,
        /// <summary>Model matrix and colour per instance (attributes), else from uniforms.</summary>
        Instanced = 1,
        /// <summary>Instance placements only turn, scale and move: the normal matrix needs no inverse.</summary>
        ShearFree = 2,
        Lit = 4,
        Textured = 8,
        /// <summary>Only one side of each face is drawn, the far or the near one (<c>uFaceSide</c>), for see-through meshes.</summary>
        FaceSides = 16,
        /// <summary>The mesh stands for an upright cylinder traced per pixel (see <see cref="Mesh.TracedCylinder"/>).</summary>
        TracedCylinder = 32,
        /// <summary>Outlines along the mesh's face borders, drawn by its own shading (see the fragment stage).</summary>
        Lines = 64,
        /// <summary>With <see cref="Lines"/>: contact shadows at the foot of blocks.</summary>
        Shadows = 128,
        /// <summary>With <see cref="Lines"/>: the mesh's shade texture darkens it (only the few meshes that have one).</summary>
        Shade = 256,
        /// <summary>Outlines where the mesh's round surfaces turn away from the view.</summary>
        Silhouettes = 512,
        /// <summary>The material's grid of tiles, drawn exactly at any distance (see <see cref="Material.gridLineWidth"/>).</summary>
        Grid = 1024,
    }

    private static string Header(MeshFeatures f)
    {
        var sb = new System.Text.StringBuilder("#version 330 core\n");
        if ((f & MeshFeatures.Instanced) != 0) sb.Append("#define INSTANCED 1\n");
        if ((f & MeshFeatures.ShearFree) != 0) sb.Append("#define SHEAR_FREE 1\n");
        if ((f & MeshFeatures.Lit) != 0) sb.Append("#define LIT 1\n");
        if ((f & MeshFeatures.Textured) != 0) sb.Append("#define TEXTURED 1\n");
        if ((f & MeshFeatures.Grid) != 0) sb.Append("#define GRID 1\n");
        if ((f & MeshFeatures.FaceSides) != 0) sb.Append("#define FACE_SIDES 1\n");
        if ((f & MeshFeatures.TracedCylinder) != 0) sb.Append("#define TRACED 1\n");
        if ((f & MeshFeatures.Lines) != 0) sb.Append("#define LINES 1\n");
        if ((f & MeshFeatures.Silhouettes) != 0) sb.Append("#define SILHOUETTES 1\n");
        if ((f & MeshFeatures.Lines) != 0 && (f & MeshFeatures.Shadows) != 0) sb.Append("#define SHADOWS 1\n");
        if ((f & MeshFeatures.Lines) != 0 && (f & MeshFeatures.Shade) != 0) sb.Append("#define SHADE 1\n");
        return sb.ToString();
    }

    public static string MeshVertex(MeshFeatures f) => Header(f) + MeshVertexBody;
    public static string MeshFragment(MeshFeatures f) => Header(f) + MeshFragmentBody;

    /// <summary>
    /// Mesh vertex stage. Single draws take the model, normal matrix and colour from uniforms; instanced draws take
    /// the model and colour from per-instance attributes and derive the normal matrix. A traced cylinder's four vertices are the corners of the rectangle it covers on screen, at the depth of its
    /// nearest point; the fragment stage finds the surface in it.
    /// </summary>
    private const string MeshVertexBody = """
        layout(location = 0) in vec3 aPos;
        layout(location = 1) in vec3 aNormal;
        #ifdef INSTANCED
        layout(location = 3) in vec4 iColor;
        layout(location = 4) in mat4 iModel;
        #define MODEL iModel
        #define COLOR iColor
        #else
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform vec4 uColor;
        #define MODEL uModel
        #define COLOR uColor
        #endif
        #if defined(TEXTURED) || defined(LINES) || defined(GRID)
        #define UV 1
        layout(location = 2) in vec2 aUv;
        uniform vec2 uUvScale;
        out vec2 vUv;
        #endif
        uniform mat4 uViewProj;
        #ifdef TRACED
        uniform mat4 uInvViewProj;
        out vec3 vRayPoint;
        flat out vec3 vCenter;
        flat out vec3 vAxis;
        flat out vec2 vSize;
        #else
        out vec3 vWorldPos;
        out vec3 vNormal;
        #endif
        flat out vec4 vColor;
        void main() {
            vColor = COLOR;
        #ifdef UV
            vUv = aUv * uUvScale;
        #endif
        #ifdef TRACED
            // The cylinder of diameter 1 and height 2 in the model's frame: its centre, half axes across and along.
            mat4 m = MODEL;
            vec3 ax = m[0].xyz * 0.5, ay = m[1].xyz, az = m[2].xyz * 0.5;
            vCenter = m[3].xyz;
            vAxis = normalize(ay);
            vSize = vec2(length(ax), length(ay));
            // The screen rectangle around the corners of its box (projection is linear before the divide).
            vec4 cc = uViewProj * vec4(vCenter, 1.0), cx = uViewProj * vec4(ax, 0.0), cy = uViewProj * vec4(ay, 0.0), cz = uViewProj * vec4(az, 0.0);
            vec2 lo = vec2(1e30), hi = vec2(-1e30);
            float near = 1e30, w = 1e30;
            for (int i = 0; i < 8; i++) {
                vec4 p = cc + ((i & 1) != 0 ? cx : -cx) + ((i & 2) != 0 ? cy : -cy) + ((i & 4) != 0 ? cz : -cz);
                w = min(w, p.w);
                vec3 q = p.xyz / p.w;
                lo = min(lo, q.xy); hi = max(hi, q.xy); near = min(near, q.z);
            }
            vec4 corner = vec4(mix(lo, hi, aPos.xz * 0.5 + 0.5), max(near, -1.0), 1.0);
            vec4 world = uInvViewProj * corner;
            vRayPoint = world.xyz / world.w;
            // Reaching behind the camera: nothing sensible to trace (a stud this close is drawn as a mesh).
            gl_Position = w > 1e-6 ? corner : vec4(0.0, 0.0, 0.0, 1.0);
        #else
            vec4 wp = MODEL * vec4(aPos, 1.0);
        #if defined(INSTANCED) && defined(SHEAR_FREE)
            // Turned and scaled, never sheared: for M = R S the normal matrix R S^-1 is M S^-2, and each S^2 is a
            // column's squared length, so no matrix inverse per vertex.
            mat3 r = mat3(iModel);
            vec3 s2 = max(vec3(dot(r[0], r[0]), dot(r[1], r[1]), dot(r[2], r[2])), vec3(1e-12));
            vNormal = r * (aNormal / s2);
        #elif defined(INSTANCED)
            vNormal = transpose(inverse(mat3(iModel))) * aNormal;
        #else
            vNormal = mat3(uNormalMatrix) * aNormal;
        #endif
            vWorldPos = wp.xyz;
            gl_Position = uViewProj * wp;
        #endif
        }
        """;

    // The light rides with the camera, so every view sees the lit side: a key light from the camera's upper left
    // over a strong ambient that is a little brighter on faces turned up. The result multiplies the colour directly:
    // the top and the lit side show (nearly) their full colour, a side turned away 68 % of it, so white stays white
    // from any side. A tight highlight on round parts (uGlintDir, the normal that mirrors a light at the camera's
    // left into the eye) makes them read as plastic.
    //
    // The outlines a mesh asks for are a thin dark line, anti-aliased: with LINES along the border of every face,
    // found from how far (in pixels, through the screen derivatives) the texture coordinates are from 0 or 1; with
    // SILHOUETTES where a round surface turns away from the view. With SHADOWS
    // (only with LINES) the sides of a block standing on the ground darken towards their foot; with SHADE (only with
    // LINES, for the meshes that have a shade texture: the ground, round the blocks standing on it) the colour
    // darkens where the shade's red channel says.
    //
    // Outputs: 0 the picture; 1 the selection mask (written only while the mask is drawn).
    // With FACE_SIDES, uFaceSide 1 draws only faces turned away from the camera, 2 only faces towards it (a transparent
    // mesh draws its far side first, then its near side, whatever its winding).
    private const string MeshFragmentBody = """
        #ifdef TRACED
        in vec3 vRayPoint;
        flat in vec3 vCenter;
        flat in vec3 vAxis;
        flat in vec2 vSize;
        uniform mat4 uViewProj;
        // The traced surface's point and normal, in place of interpolated ones, and how much of the pixel it covers.
        vec3 vWorldPos;
        vec3 vNormal;
        float vCoverage;
        #else
        in vec3 vWorldPos;
        in vec3 vNormal;
        #endif
        #if defined(TEXTURED) || defined(LINES) || defined(GRID)
        uniform vec2 uUvScale;
        #endif
        #ifdef TRACED
        // The traced surface's texture coordinates, as a cylinder mesh has them: v from 0 at the foot of the side to
        // 1 at its top, and from 0.5 at the cap's centre to 1 on its rim; u 0.5.
        vec2 vUv;
        #elif defined(TEXTURED) || defined(LINES) || defined(GRID)
        in vec2 vUv;
        #endif
        #ifdef TEXTURED
        uniform sampler2D uTex;
        #endif
        #ifdef GRID
        uniform vec4 uGridTile;
        uniform vec4 uGridLine;
        uniform float uGridWidth;
        #endif
        flat in vec4 vColor;
        uniform float uShininess;
        uniform vec3 uKeyDir;
        uniform vec3 uGlintDir;
        uniform vec3 uCamPos;
        uniform vec3 uCamForward;
        uniform int uOrtho;
        uniform int uOpaque;
        #ifdef FACE_SIDES
        uniform int uFaceSide;
        #endif
        #if defined(LINES) || defined(SILHOUETTES)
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

        #ifdef TRACED
        // The pixel's view ray against the cylinder (centre vCenter, unit axis vAxis, radius vSize.x, half height
        // vSize.y): the point where it enters through the top cap or the side wall, with its normal, rim coordinates
        // and the depth written there, and how much of the pixel the cylinder covers (written as alpha, which becomes
        // the share of its samples). The outline is where the ray grazes the side wall (its distance from the axis
        // nears the radius), the foot of the wall, and the cap's rim where the view looks out over it (its near rim
        // borders on the wall); each distance is taken in pixels through its own screen derivative, and a ray that
        // misses by less than half a pixel still covers part of the pixel, shaded at its nearest point. The bottom
        // always stands on a face, so a ray that would enter through it misses.
        bool trace() {
            vec3 d = uOrtho != 0 ? uCamForward : normalize(vRayPoint - uCamPos);
            vec3 o = uOrtho != 0 ? vRayPoint : uCamPos;
            vec3 p = o - vCenter;
            float r = vSize.x, h = vSize.y;
            float pa = dot(p, vAxis), da = dot(d, vAxis);
            vec3 pp = p - vAxis * pa, dp = d - vAxis * da;
            bool down = da < 0.0;
            // Where the ray crosses the cap's plane (coming down), and where it enters the side wall (or, missing
            // it, passes nearest to the axis).
            float tc = down ? (h - pa) / da : 0.0;
            vec3 qc = pp + tc * dp;
            float a = dot(dp, dp), b = dot(pp, dp), c = dot(pp, pp) - r * r;
            bool across = a > 1e-12;
            float disc = b * b - a * c;
            float ts = across ? (-b - sqrt(max(disc, 0.0))) / a : 0.0;
            float ys = pa + ts * da;
            float sSide = across ? r - sqrt(max(c + r * r - b * b / a, 0.0)) : r;
            float sFoot = ys + h;
            float sCap = r - length(qc);
            float coverSide = clamp(0.5 + sSide / max(fwidth(sSide), 1e-9), 0.0, 1.0);
            float coverFoot = clamp(0.5 + sFoot / max(fwidth(sFoot), 1e-9), 0.0, 1.0);
            float coverCap = clamp(0.5 + sCap / max(fwidth(sCap), 1e-9), 0.0, 1.0);
            bool outward = dot(qc, dp) >= 0.0;
            bool cap = down && (sCap >= 0.0 || (outward && coverCap > 0.0));
            float t = cap ? tc : ts;
            vCoverage = cap ? (outward ? coverCap : 1.0) : min(coverSide, coverFoot);
            vWorldPos = o + t * d;
            vNormal = cap ? vAxis : pp + ts * dp;
            vUv = vec2(0.5, cap ? 0.5 + 0.5 * min(length(qc) / max(r, 1e-12), 1.0) : clamp(sFoot / (2.0 * h), 0.0, 1.0));
        #if defined(TEXTURED) || defined(LINES) || defined(GRID)
            vUv *= uUvScale;
        #endif
            vec4 clip = uViewProj * vec4(vWorldPos, 1.0);
            gl_FragDepth = 0.5 * (gl_DepthRange.diff * clip.z / clip.w + gl_DepthRange.near + gl_DepthRange.far);
            return vCoverage > 0.0 && (cap || (across && ys <= h));
        }
        #endif

        void main() {
        #ifdef TRACED
            if (!trace()) discard;
        #endif
            float len = length(vNormal);
            vec3 n = len > 1e-6 ? vNormal / len : vec3(0.0, 1.0, 0.0);
            vec3 v = uOrtho != 0 ? -uCamForward : normalize(uCamPos - vWorldPos);
        #ifdef FACE_SIDES
            {
                bool towards = dot(n, v) >= 0.0;
                if (towards != (uFaceSide == 2)) discard;
                if (!towards) n = -n;
            }
        #endif

            // Round surfaces only (studs, cylinders): on a flat face the normal does not move.
            float curved = smoothstep(0.002, 0.01, length(fwidth(n)));

            vec4 base = vColor;
        #ifdef TEXTURED
            base *= texture(uTex, vec2(vUv.x, 1.0 - vUv.y));
        #endif
        #ifdef GRID
            {
                // The tile borders box-filtered over the pixel: exact while a line spans pixels, fading to the
                // tile's colour where many lines meet in one pixel (a texture would need many samples for that at
                // a grazing angle).
                vec2 w = max(fwidth(vUv), vec2(1e-6));
                vec2 f = abs(fract(vUv + 0.5) - 0.5);
                float hw = 0.5 * uGridWidth;
                vec2 cover = clamp(min(f + 0.5 * w, vec2(hw)) - max(f - 0.5 * w, vec2(-hw)), vec2(0.0), w) / w;
                base *= mix(uGridTile, uGridLine, max(cover.x, cover.y));
            }
        #endif
            vec3 rgb = base.rgb;
        #ifdef LIT
            {
                float light = AMBIENT + SKY * n.y + KEY * max(dot(n, uKeyDir), 0.0);
                // The highlight is a bright window seen in round surfaces only: a flat face would flash as a whole
                // when the view passes its mirror angle.
                float spec = pow(max(dot(n, uGlintDir), 0.0), 60.0) * uShininess * 2.2 * curved;
                rgb = clamp(base.rgb, 0.0, 1.0) * light + vec3(spec);
            }
        #endif

            #ifdef LINES
            // The face's own coordinates (before the texture's tiling), and how many of them one pixel spans.
            vec2 e = vUv / uUvScale;
            vec2 perPixel = max(fwidth(e), vec2(1e-7));
            vec2 toBorder = min(e, 1.0 - e) / perPixel;
            // A face only a few pixels across keeps a fainter line, so a picture of many small blocks does not
            // turn dark: full strength from 10 pixels across, a quarter at 4 and below.
            vec2 strength = clamp((1.0 / perPixel - 2.0) / 8.0, 0.25, 1.0);
            vec2 lines = clamp(LINE_WIDTH + 0.5 - toBorder, 0.0, 1.0) * strength;
            float line = max(lines.x, lines.y);
            #ifdef SHADOWS
            // A block's side darkens towards the ground (height 0). Blocks stand on the ground or on blocks at
            // least a third of a unit high, so within the shadow's reach of the ground a side stands on it.
            float side = 1.0 - abs(n.y);
            float h = vWorldPos.y;
            rgb *= 1.0 - uAo * side * step(0.0, h) * (1.0 - smoothstep(0.0, uAoRadius, h));
            #endif
            #ifdef SHADE
            // At its finest level, bilinear: the shade is soft and coarse.
            rgb *= 1.0 - uShadeStrength * textureLod(uShade, vec2(e.x, 1.0 - e.y), 0.0).r;
            #endif
            #else
            float line = 0.0;
            #endif
            #ifdef SILHOUETTES
            {
                // Towards a silhouette the facing falls to 0 ever faster: its linear reach overstates the distance twice.
                float facing = max(dot(n, v), 0.0);
                float toRim = 0.5 * facing / max(fwidth(facing), 1e-7);
                line = max(line, clamp(LINE_WIDTH + 0.5 - toRim, 0.0, 1.0) * curved);
            }
            #endif
            #if defined(LINES) || defined(SILHOUETTES)
            float lineCover = line * uLine.a;
            rgb = mix(rgb, uLine.rgb, lineCover);
            #else
            float lineCover = 0.0;
            #endif
            // On a see-through surface the line is as opaque as it is dark, so glass keeps crisp outlines.
            fragColor = vec4(rgb, uOpaque != 0 ? 1.0 : mix(base.a, 1.0, lineCover));
        #ifdef TRACED
            if (uOpaque != 0) fragColor.a = vCoverage;
        #endif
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

    /// <summary>The resolve of a multisampled picture (with <see cref="FullScreenVertex"/>): the average of its samples.</summary>
    public static string ResolveFragment(int samples) => $$"""
        #version 330 core
        #define SAMPLES {{samples}}
        uniform sampler2DMS uPicture;
        out vec4 oColor;
        void main() {
            ivec2 p = ivec2(gl_FragCoord.xy);
            vec4 sum = vec4(0.0);
            for (int i = 0; i < SAMPLES; i++) sum += texelFetch(uPicture, p, i);
            oColor = sum / float(SAMPLES);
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

    /// <summary>What a UI draw paints (each its own program: a software renderer would run every branch).</summary>
    public enum UiMode { Rect, Image, Text }

    // Rect: rounded rectangle from a signed distance (anti-aliased over one pixel), optionally only its outline.
    // Image: RGBA image tinted by the colour. Text: text coverage (red channel) in the colour.
    public static string UiFragment(UiMode mode) => "#version 330 core\n#define MODE " + (int)mode + "\n" + """
        in vec2 vPix;
        in vec2 vUv;
        uniform vec4 uColor;
        uniform vec4 uShape;
        uniform float uRadius;
        uniform float uOutline;
        uniform sampler2D uTex;
        out vec4 fragColor;
        void main() {
        #if MODE == 0
            vec2 halfSize = uShape.zw * 0.5;
            vec2 center = uShape.xy + halfSize;
            float r = clamp(uRadius, 0.0, min(halfSize.x, halfSize.y));
            vec2 q = abs(vPix - center) - halfSize + r;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float a = clamp(0.5 - d, 0.0, 1.0);
            if (uOutline > 0.0) a *= clamp(0.5 + d + uOutline, 0.0, 1.0);
            fragColor = vec4(uColor.rgb, uColor.a * a);
        #elif MODE == 1
            fragColor = texture(uTex, vec2(vUv.x, 1.0 - vUv.y)) * uColor;
        #else
            float cov = texture(uTex, vec2(vUv.x, 1.0 - vUv.y)).r;
            fragColor = vec4(uColor.rgb, uColor.a * cov);
        #endif
        }
        """;
}
