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

    // Lighting runs in linear space (colours are treated as sRGB-ish with gamma 2.2): a fixed world key light,
    // a weak fill that follows the camera (from its upper left), a sky/ground ambient and a soft Blinn highlight.
    public const string MeshFragment = """
        #version 330 core
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec2 vUv;
        flat in vec4 vColor;
        uniform sampler2D uTex;
        uniform int uHasTex;
        uniform int uLit;
        uniform float uShininess;
        uniform vec3 uKeyDir;
        uniform vec3 uFillDir;
        uniform vec3 uCamPos;
        uniform vec3 uCamForward;
        uniform int uOrtho;
        out vec4 fragColor;

        const float KEY = 0.80;
        const float FILL = 0.25;
        const float SKY = 0.22;
        const float GROUND = 0.10;
        const float SHEEN = 0.035;

        void main() {
            vec4 base = vColor;
            if (uHasTex != 0) base *= texture(uTex, vec2(vUv.x, 1.0 - vUv.y));
            if (uLit == 0) { fragColor = base; return; }

            float len = length(vNormal);
            vec3 n = len > 1e-6 ? vNormal / len : vec3(0.0, 1.0, 0.0);
            vec3 v = uOrtho != 0 ? -uCamForward : normalize(uCamPos - vWorldPos);

            vec3 albedo = pow(clamp(base.rgb, 0.0, 1.0), vec3(2.2));
            float key = max(dot(n, uKeyDir), 0.0);
            float fill = max(dot(n, uFillDir), 0.0);
            float ambient = mix(GROUND, SKY, 0.5 + 0.5 * n.y);
            vec3 h = normalize(uKeyDir + v);
            float spec = key > 0.0 ? pow(max(dot(n, h), 0.0), 40.0) * uShininess * 0.6 : 0.0;

            float light = ambient + KEY * key + FILL * fill;
            // Dark plastic would lose its shape entirely; a faint colourless sheen that fades out for brighter
            // colours keeps the faces of black blocks apart without greying saturated ones.
            float dark = 1.0 - max(albedo.r, max(albedo.g, albedo.b));
            vec3 lin = albedo * light + vec3(SHEEN * dark * dark * light + spec);
            fragColor = vec4(pow(lin, vec3(1.0 / 2.2)), base.a);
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
