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
    }

    private static string Header(MeshFeatures f)
    {
        var sb = new System.Text.StringBuilder("#version 330 core\n");
        if ((f & MeshFeatures.Instanced) != 0) sb.Append("#define INSTANCED 1\n");
        if ((f & MeshFeatures.ShearFree) != 0) sb.Append("#define SHEAR_FREE 1\n");
        if ((f & MeshFeatures.Lit) != 0) sb.Append("#define LIT 1\n");
        if ((f & MeshFeatures.Textured) != 0) sb.Append("#define TEXTURED 1\n");
        if ((f & MeshFeatures.FaceSides) != 0) sb.Append("#define FACE_SIDES 1\n");
        if ((f & MeshFeatures.TracedCylinder) != 0) sb.Append("#define TRACED 1\n");
        return sb.ToString();
    }

    public static string MeshVertex(MeshFeatures f) => Header(f) + MeshVertexBody;
    public static string MeshFragment(MeshFeatures f) => Header(f) + MeshFragmentBody;

    /// <summary>
    /// Mesh vertex stage. Single draws take the model, normal matrix and colour from uniforms; instanced draws take
    /// the model and colour from per-instance attributes and derive the normal matrix. Every drawn object gets an id
    /// (<c>uId</c>, plus the instance number in an instanced draw) for the edge pass.
    /// A traced cylinder's four vertices are the corners of the rectangle it covers on screen, at the depth of its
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
        #define ID ((uId - 1 + gl_InstanceID) % 65535 + 1)
        #else
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform vec4 uColor;
        #define MODEL uModel
        #define COLOR uColor
        #define ID uId
        #endif
        #ifdef TEXTURED
        layout(location = 2) in vec2 aUv;
        uniform vec2 uUvScale;
        out vec2 vUv;
        #endif
        uniform mat4 uViewProj;
        uniform int uId;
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
        flat out int vId;
        void main() {
            vColor = COLOR;
            vId = ID;
        #ifdef TEXTURED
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
    // Outputs: 0 the picture; 1 the surface info for the edge pass (the normal, octahedral with y as the pole so that
    // the mapping is continuous over every face that can face an orbiting camera, in rg; the object id in b; the
    // distance from the camera between the clip planes in a); 2 the selection mask (written only while the mask is drawn).
    // With FACE_SIDES, uFaceSide 1 draws only faces turned away from the camera, 2 only faces towards it (a transparent
    // mesh draws its far side first, then its near side, whatever its winding).
    private const string MeshFragmentBody = """
        #ifdef TRACED
        in vec3 vRayPoint;
        flat in vec3 vCenter;
        flat in vec3 vAxis;
        flat in vec2 vSize;
        uniform mat4 uViewProj;
        // The traced surface's point and normal, in place of interpolated ones.
        vec3 vWorldPos;
        vec3 vNormal;
        #else
        in vec3 vWorldPos;
        in vec3 vNormal;
        #endif
        #ifdef TEXTURED
        in vec2 vUv;
        uniform sampler2D uTex;
        #endif
        flat in vec4 vColor;
        flat in int vId;
        uniform float uShininess;
        uniform vec3 uKeyDir;
        uniform vec3 uGlintDir;
        uniform vec3 uCamPos;
        uniform vec3 uCamForward;
        uniform int uOrtho;
        uniform float uNear;
        uniform float uFar;
        uniform int uFront;
        uniform int uOpaque;
        #ifdef FACE_SIDES
        uniform int uFaceSide;
        #endif
        layout(location = 0) out vec4 fragColor;
        layout(location = 1) out vec4 fragInfo;
        layout(location = 2) out vec4 fragMask;

        const float AMBIENT = 0.68;
        const float SKY = 0.10;
        const float KEY = 0.36;

        vec2 octEncode(vec3 n) {
            n /= abs(n.x) + abs(n.y) + abs(n.z);
            vec2 e = n.z >= 0.0 ? n.xy : (1.0 - abs(n.yx)) * vec2(n.x >= 0.0 ? 1.0 : -1.0, n.y >= 0.0 ? 1.0 : -1.0);
            return e * 0.5 + 0.5;
        }

        #ifdef TRACED
        // The pixel's view ray against the cylinder (centre vCenter, unit axis vAxis, radius vSize.x, half height
        // vSize.y): the first point where it enters through the top cap or the side wall, with its normal, and the
        // depth written there. The bottom always stands on a face, so a ray that would enter through it misses.
        bool trace() {
            vec3 d = uOrtho != 0 ? uCamForward : normalize(vRayPoint - uCamPos);
            vec3 o = uOrtho != 0 ? vRayPoint : uCamPos;
            vec3 p = o - vCenter;
            float r = vSize.x, h = vSize.y;
            float pa = dot(p, vAxis), da = dot(d, vAxis);
            vec3 pp = p - vAxis * pa, dp = d - vAxis * da;
            float t = -1.0;
            // Coming down onto the cap: if the ray crosses the cap's disc it enters there.
            float tc = da < 0.0 ? (h - pa) / da : -1.0;
            vec3 qc = pp + tc * dp;
            bool cap = da < 0.0 && dot(qc, qc) <= r * r;
            float a = dot(dp, dp), b = dot(pp, dp), c = dot(pp, pp) - r * r;
            float disc = b * b - a * c;
            float ts = (-b - sqrt(max(disc, 0.0))) / max(a, 1e-12);
            bool side = !cap && disc >= 0.0 && a > 1e-12 && abs(pa + ts * da) <= h;
            t = cap ? tc : ts;
            vWorldPos = o + t * d;
            vNormal = cap ? vAxis : (pp + ts * dp) / r;
            vec4 clip = uViewProj * vec4(vWorldPos, 1.0);
            gl_FragDepth = 0.5 * (gl_DepthRange.diff * clip.z / clip.w + gl_DepthRange.near + gl_DepthRange.far);
            return cap || side;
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

            vec4 base = vColor;
        #ifdef TEXTURED
            base *= texture(uTex, vec2(vUv.x, 1.0 - vUv.y));
        #endif
            vec3 rgb = base.rgb;
        #ifdef LIT
            {
                float light = AMBIENT + SKY * n.y + KEY * max(dot(n, uKeyDir), 0.0);
                // The highlight is a bright window seen in round surfaces only (studs, cylinders): a flat face would
                // flash as a whole when the view passes its mirror angle.
                float curved = smoothstep(0.002, 0.01, length(fwidth(n)));
                float spec = pow(max(dot(n, uGlintDir), 0.0), 60.0) * uShininess * 2.2 * curved;
                rgb = clamp(base.rgb, 0.0, 1.0) * light + vec3(spec);
            }
        #endif
            fragColor = vec4(rgb, uOpaque != 0 ? 1.0 : base.a);
            // The overlay (handles) counts as standing at the near plane: it shades nothing and gets no shade.
            float distance = uFront != 0 ? 0.0 : clamp((dot(vWorldPos - uCamPos, uCamForward) - uNear) / (uFar - uNear), 0.0, 1.0);
            // The overlay's handles are thin and round: across a shaft the normal turns so fast from pixel to pixel
            // that the edge pass would read every pixel as a fold and draw it dark. They give one normal, so only
            // their outline (where the id changes) is drawn.
            fragInfo = vec4(uFront != 0 ? vec2(0.5) : octEncode(n.xzy), float(vId) / 65535.0, distance);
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
    /// The edge pass over the surface info, depth and selection mask of what was drawn: a thin dark line where the
    /// object id changes (the seam between two blocks, a silhouette) and where the surface folds (box edges, the foot
    /// of a stud); an accent outline around the selection mask. Every sample is compared with the same sample of the
    /// pixels to its right and above, and the share of samples that differ is the line's coverage, so lines are
    /// anti-aliased like the rest of the picture. The same pass darkens creases and the ground around blocks by a
    /// small screen-space ambient occlusion. With multisampling the pass also resolves the picture and writes it with
    /// the result laid over (no blending); without, the result is blended over the picture, premultiplied.
    /// </summary>
    /// <remarks>
    /// Built in variants (with or without the contact shadow, with or without the selection): a software renderer
    /// runs every branch of a shader, so a part that is not needed must not be compiled in at all.
    /// </remarks>
    public static string EdgeFragment(int samples, bool shadows, bool selection) =>
        "#version 330 core\n" + (samples > 1 ? $"#define MS 1\n#define SAMPLES {samples}\n" : "#define SAMPLES 1\n")
        + (shadows ? "#define SHADOWS 1\n" : "") + (selection ? "#define SELECTION 1\n" : "") + """
        #ifdef MS
        uniform sampler2DMS uInfo;
        uniform sampler2DMS uMask;
        #define FETCH(t, p, s) texelFetch(t, p, s)
        #else
        uniform sampler2D uInfo;
        uniform sampler2D uMask;
        #define FETCH(t, p, s) texelFetch(t, p, 0)
        #endif
        uniform ivec2 uSize;
        uniform float uAo;
        uniform float uAoRadius;
        uniform vec3 uCamForward;
        uniform vec3 uCamRight;
        uniform vec3 uCamUp;
        uniform float uPixelsPerUnit;
        uniform int uOrthoDepth;
        uniform float uNear;
        uniform float uFar;
        uniform vec4 uLine;
        uniform vec4 uAccent;
        out vec4 fragColor;

        vec3 normalOf(vec2 e) {
            e = e * 2.0 - 1.0;
            vec3 n = vec3(e, 1.0 - abs(e.x) - abs(e.y));
            if (n.z < 0.0) n.xy = (1.0 - abs(n.yx)) * vec2(n.x >= 0.0 ? 1.0 : -1.0, n.y >= 0.0 ? 1.0 : -1.0);
            return normalize(n.xzy);
        }

        // Distance from the camera plane of a stored distance (0 near plane, 1 far plane).
        float viewDepth(float d) { return uNear + d * (uFar - uNear); }

        // 1 between two objects (or an object and the background), rising to 1 over a fold of 10 to 30 degrees.
        float edgeBetween(vec4 a, vec4 b) {
            if (abs(a.b - b.b) > 0.5 / 65535.0) return 1.0;
            vec2 d = abs(a.rg - b.rg);
            return smoothstep(0.08, 0.16, d.x + d.y);
        }

        // Ambient occlusion at one point: how much of a small half ball above the surface lies behind what the
        // camera sees there (inside a block standing on or beside the surface; studs are too low to count). Four directions at growing
        // distances, turned per pixel.
        // Offsets in the world become offsets on screen through the camera's right and up axes, uPixelsPerUnit pixels
        // to a unit (at unit distance for a perspective view), so no matrix is needed per look-up.
        float occlusion(ivec2 p, float depth, vec3 n) {
            vec3 t = normalize(abs(n.y) < 0.9 ? cross(n, vec3(0.0, 1.0, 0.0)) : cross(n, vec3(1.0, 0.0, 0.0)));
            vec3 b = cross(n, t);
            float ppu = uOrthoDepth != 0 ? uPixelsPerUnit : uPixelsPerUnit / depth;
            // The frame's axes seen from the camera (right, up, forward), once: each look-up then costs a few sums.
            mat3 toView = transpose(mat3(uCamRight, uCamUp, uCamForward));
            vec3 tv = toView * t, bv = toView * b, nv = toView * n, yv = vec3(uCamRight.y, uCamUp.y, uCamForward.y);
            // A 4 x 4 ordered turn of the pattern: fine, regular dither instead of blotches; the four directions
            // are a quarter turn apart.
            int cell = (p.x & 3) + 4 * (p.y & 3);
            float order = float((cell * 7) & 15) / 16.0;
            vec2 cs = vec2(cos(order * 1.5707963), sin(order * 1.5707963));
            float occluded = 0.0;
            for (int k = 0; k < 4; k++) {
                float r = uAoRadius * (0.35 + 0.65 * fract(float(k) * 0.618034 + order));
                // Above the height of a stud, so that only walls darken a surface, never the studs on it.
                float h = 0.22 + 0.3 * r;
                float dy = (t.y * cs.x + b.y * cs.y) * r + n.y * h;
                // Only what stands beside or above shades: a side never darkens towards the surface it stands on
                // (the ground around it does), nor a stud's side towards its block (the offset's height is made positive).
                vec3 d = (tv * cs.x + bv * cs.y) * r + nv * h + yv * (abs(dy) - dy);
                cs = vec2(-cs.y, cs.x);
                ivec2 q = clamp(p + ivec2(round(d.xy * ppu)), ivec2(0), uSize - 1);
                vec4 there = FETCH(uInfo, q, 0);
                float seen = there.b > 0.0 ? viewDepth(there.a) : uFar, wanted = depth + d.z;
                // In front of the point: something stands there, if it is near enough to shade it.
                occluded += seen < wanted ? 1.0 - smoothstep(uAoRadius, uAoRadius * 2.5, wanted - seen) : 0.0;
            }
            return occluded * 0.25;
        }

        #ifdef MS
        uniform sampler2DMS uPicture;
        // The pass resolves the picture itself (the average of its samples) and writes it with the lines laid over:
        // one full-screen pass instead of a resolve and then a blended pass.
        vec4 resolved(ivec2 p) {
            vec4 sum = vec4(0.0);
            for (int s = 0; s < SAMPLES; s++) sum += texelFetch(uPicture, p, s);
            return sum / float(SAMPLES);
        }
        #define FINISH(over) { fragColor = over + resolved(p) * (1.0 - over.a); return; }
        #define NOTHING { fragColor = resolved(p); return; }
        #else
        #define FINISH(over) { fragColor = over; return; }
        #define NOTHING discard
        #endif

        void main() {
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 pr = ivec2(min(p.x + 1, uSize.x - 1), p.y);
            ivec2 pu = ivec2(p.x, min(p.y + 1, uSize.y - 1));

            float line = 0.0;
            vec4 c0 = FETCH(uInfo, p, 0);
            #if SAMPLES > 1
            // Half the samples look right and half look up (each at the same sample of its neighbour): the line's
            // coverage in steps of a half. The first and last sample (opposite corners of the pixel) and their
            // neighbours come first: open background (the sky), with nothing to outline or shade, leaves after these.
            vec4 cl = FETCH(uInfo, p, SAMPLES - 1);
            vec4 r0 = FETCH(uInfo, pr, 0), ul = FETCH(uInfo, pu, SAMPLES - 1);
            #ifndef SELECTION
            if (c0.b == 0.0 && cl.b == 0.0 && r0.b == 0.0 && ul.b == 0.0) NOTHING;
            #endif
            line = edgeBetween(c0, r0) + edgeBetween(cl, ul);
            for (int s = 1; s < SAMPLES - 1; s++)
                line += edgeBetween(FETCH(uInfo, p, s), FETCH(uInfo, (s & 1) == 0 ? pr : pu, s));
            line *= 2.0 * uLine.a / float(SAMPLES);
            #else
            vec4 r0 = FETCH(uInfo, pr, 0), u0 = FETCH(uInfo, pu, 0);
            #ifndef SELECTION
            if (c0.b == 0.0 && r0.b == 0.0 && u0.b == 0.0) NOTHING;
            #endif
            line = max(edgeBetween(c0, r0), edgeBetween(c0, u0)) * uLine.a;
            #endif

            // No contact shadow on the overlay (the handles), which stands in front of everything.
            float shade = 0.0;
            #ifdef SHADOWS
            if (c0.b > 0.0 && c0.a > 0.0) shade = uAo * occlusion(p, viewDepth(c0.a), normalOf(c0.rg));
            #endif

            float accent = 0.0;
            #ifdef SELECTION
            {
                // Two pixels wide on the outside of the selection's outline, a faint tint inside it.
                ivec2 last = uSize - 1;
                for (int s = 0; s < SAMPLES; s++) {
                    float m = FETCH(uMask, p, s).r;
                    float near = FETCH(uMask, pr, s).r + FETCH(uMask, pu, s).r
                        + FETCH(uMask, ivec2(max(p.x - 1, 0), p.y), s).r + FETCH(uMask, ivec2(p.x, max(p.y - 1, 0)), s).r;
                    float far = FETCH(uMask, ivec2(min(p.x + 2, last.x), p.y), s).r + FETCH(uMask, ivec2(p.x, min(p.y + 2, last.y)), s).r
                        + FETCH(uMask, ivec2(max(p.x - 2, 0), p.y), s).r + FETCH(uMask, ivec2(p.x, max(p.y - 2, 0)), s).r;
                    accent += m > 0.5 ? max((4.0 - near) * 0.5, 0.16) : min(1.0, near * 0.6 + far * 0.35);
                }
                accent = min(1.0, accent / float(SAMPLES)) * uAccent.a;
            }
            #endif

            // Darkening (line, shade) under the accent, premultiplied; nothing at all (most pixels) adds nothing.
            float dark = 1.0 - (1.0 - line) * (1.0 - shade);
            if (dark + accent < 0.002) NOTHING;
            FINISH(vec4(uAccent.rgb * accent + uLine.rgb * line * (1.0 - accent), 1.0 - (1.0 - accent) * (1.0 - dark)));
        }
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
