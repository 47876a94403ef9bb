namespace Strikeline.Desktop.Rendering;

/// <summary>
/// The lit shader: vertex colour times the material colour, world-space surface patterns, the sun
/// with its shadow map, hemisphere ambient (sky above, the ground's bounce below) darkened by the
/// baked occlusion, a short flash light, and distance fog. Two vertex stages: one for meshes drawn
/// one at a time (model matrix uniform; the surface and occlusion come as the first texture
/// coordinate) and one for instanced draws (model matrix per instance, the surface as a uniform).
/// Beside it: the depth-only stages of the shadow pass and the sky.
/// </summary>
internal static class Shaders
{
    public const string VertexSingle = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragSurface;
        void main()
        {
            fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            fragSurface = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The instanced stages' per-instance matrix: its bottom row (0 0 0 1 in any affine transform)
    /// carries the instance's colour, which <c>placed</c> reads out before putting the row back.
    /// </summary>
    public const string InstanceUnpack = """
        layout(location = 10) in mat4 instanceTransform;
        mat4 placed(out vec4 tint)
        {
            mat4 m = instanceTransform;
            tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            return m;
        }
        """;

    // raylib binds the per-instance matrix to the model-matrix location once we point it at
    // this attribute; mvp then holds only view and projection. The attribute sits at one fixed
    // location in every instanced stage: a mesh's vertex array keeps the per-instance step of the
    // location it was last drawn with, which must never land on another shader's normals or colours.
    public const string VertexInstanced = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        {{InstanceUnpack}}
        uniform mat4 mvp;
        uniform float surfaceKind;
        out vec3 fragWorldPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragSurface;
        void main()
        {
            vec4 tint;
            mat4 model = placed(tint);
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragWorldPos = world.xyz;
            fragNormal = transpose(inverse(mat3(model))) * vertexNormal;
            fragColor = vertexColor * tint;
            fragSurface = vec2(surfaceKind, 0.0);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment stage with only the features a preset draws: a software renderer runs
    /// both sides of a branch, so what is off must not be compiled in at all.
    /// </summary>
    public static string FragmentFor(bool detail, bool shadows, bool flash) =>
        "#version 330\n" + (detail ? "#define DETAIL\n" : "") + (shadows ? "#define SHADOWS\n" : "") + (flash ? "#define FLASH\n" : "") + FragmentBody;

    private const string FragmentBody = """
        in vec3 fragWorldPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragSurface;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 groundColor;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform int unlit;
        uniform int shadowTaps;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;
        uniform vec3 shadowTexel;
        uniform vec4 flashPos;
        uniform vec3 flashColor;
        out vec4 finalColor;

        #ifdef DETAIL
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + 0.1);
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }

        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                           mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                           mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }

        // The face's own two axes: across the normal's strongest axis, up the wall second.
        vec2 faceUV(vec3 p, vec3 a)
        {
            if (a.y > a.x && a.y > a.z) return p.xz;
            if (a.x > a.z) return p.zy;
            return p.xy;
        }

        float line(float v, float width)
        {
            float f = fract(v);
            return 1.0 - step(width, f) * step(f, 1.0 - width);
        }

        // Brightness (and a small tint) a pattern lays over the base colour.
        vec3 pattern(int kind, vec3 p, vec3 n)
        {
            vec3 a = abs(n);
            vec2 uv = faceUV(p, a);
            float fine = noise(p * 11.0);
            if (kind == 1)
            {
                if (a.y > 0.7) return vec3(0.9 + 0.15 * fine);
                float row = floor(uv.y / 0.25);
                float x = uv.x / 0.5 + 0.5 * mod(row, 2.0);
                float mortar = max(line(x, 0.04), line(uv.y / 0.25, 0.07));
                float brick = 0.84 + 0.26 * hash(vec3(floor(x), row, 3.0)) + 0.08 * fine;
                return mix(vec3(brick), vec3(1.25, 1.22, 1.15), mortar);
            }
            if (kind == 2)
            {
                float blotch = noise(p * 1.1) * 0.6 + noise(p * 3.7) * 0.4;
                float stain = (1.0 - smoothstep(0.0, 1.2, p.y)) * 0.12;
                return vec3(0.88 + 0.2 * blotch + 0.05 * fine - stain);
            }
            if (kind == 3)
            {
                float ripple = sin(p.x * 2.7 + p.z * 0.8 + noise(p * 0.45) * 7.0) * 0.05;
                float grain = noise(p * 23.0);
                return vec3(0.93 + ripple + 0.12 * grain) * vec3(1.02, 1.0, 0.96);
            }
            if (kind == 4)
            {
                float patch = noise(p * 0.22) * 0.7 + noise(p * 0.9) * 0.3;
                float blades = noise(vec3(p.x * 31.0, p.y * 3.0, p.z * 31.0));
                vec3 dry = vec3(1.12, 1.04, 0.72);
                return mix(vec3(0.85, 0.92, 0.85), dry, smoothstep(0.35, 0.8, patch)) * (0.86 + 0.22 * blades);
            }
            if (kind == 5)
            {
                float seam = max(line(uv.x / 1.2, 0.012), line(uv.y / 1.2, 0.012));
                float rivet = step(0.93, hash(vec3(floor(uv * 6.0), 7.0))) * 0.1;
                float brushed = noise(vec3(p.x * 2.0, p.y * 45.0, p.z * 2.0));
                return vec3((0.92 + 0.12 * brushed - rivet) * (1.0 - 0.35 * seam));
            }
            if (kind == 6)
            {
                float plank = floor(uv.y / 0.2);
                float seam = line(uv.y / 0.2, 0.04);
                float grain = sin(uv.x * 9.0 + noise(vec3(uv.x * 0.8, plank * 3.1, 1.0)) * 9.0) * 0.5 + 0.5;
                float tone = 0.86 + 0.22 * hash(vec3(plank, 5.0, 1.0));
                return vec3(tone * (0.9 + 0.14 * grain) * (1.0 - 0.45 * seam)) * vec3(1.03, 1.0, 0.95);
            }
            return vec3(1.0);
        }

        // shadowTexel: one texel in map units, the depth bias, one texel in metres.
        float sunlit(vec3 p, vec3 n, float facing)
        {
            // Pushed out along the normal, more where the sun grazes, so a face never shades itself.
            vec4 ls = lightVP * vec4(p + n * shadowTexel.z * (1.0 + 2.0 * (1.0 - facing)), 1.0);
            vec3 s = ls.xyz / ls.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float lit = 0.0;
            float centre = float(shadowTaps - 1) * 0.5;
            for (int i = 0; i < shadowTaps; i++)
            {
                for (int j = 0; j < shadowTaps; j++)
                {
                    vec2 o = (vec2(float(i), float(j)) - centre) * shadowTexel.x * 1.25;
                    lit += s.z - shadowTexel.y * (2.0 - facing) > texture(shadowMap, s.xy + o).r ? 0.0 : 1.0;
                }
            }
            return lit / float(shadowTaps * shadowTaps);
        }
        #endif

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 c = base.rgb;
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                float dist = length(fragWorldPos - cameraPos);
                #ifdef DETAIL
                int kind = int(fragSurface.x + 0.5);
                if (kind != 0)
                {
                    // Patterns fade out with distance before they would shimmer.
                    c *= mix(pattern(kind, fragWorldPos, n), vec3(1.0), smoothstep(30.0, 70.0, dist));
                }
                #endif
                float open = 1.0 - fragSurface.y * 0.8;
                float diffuse = max(dot(n, -lightDir), 0.0);
                #ifdef SHADOWS
                if (diffuse > 0.0) diffuse *= sunlit(fragWorldPos, n, diffuse);
                #endif
                // Sky light from above, the ground's bounce from below, so shaded sides keep their shape.
                float sky = 0.5 + 0.5 * n.y;
                vec3 light = mix(groundColor, ambientColor * 1.15, sky) * open + lightColor * diffuse * mix(1.0, open, 0.35);
                #ifdef FLASH
                vec3 toFlash = flashPos.xyz - fragWorldPos;
                float near = max(1.0 - length(toFlash) / max(flashPos.w, 0.001), 0.0);
                light += flashColor * near * near * (0.35 + 0.65 * max(dot(n, normalize(toFlash)), 0.0));
                #endif
                c = c * light;
                float fog = clamp((dist - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
                c = mix(c, fogColor, fog);
            }
            finalColor = vec4(c, base.a);
        }
        """;

    // The vertex-lit stages (Low): light and occlusion per vertex, so a software renderer does next
    // to nothing per pixel. Our faces are flat (one normal a face), so the light is what the per-pixel
    // stage gives. The fog is the one thing left per pixel: the distance is not linear across a
    // triangle, but the offset from the camera is, so it is passed along and measured per pixel, and
    // long faces need no cutting (cut faces cost the renderer's one submitting thread far more than
    // its many colouring threads pay for the fog).
    private const string VertexLighting = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 groundColor;
        uniform vec3 cameraPos;
        uniform int unlit;
        out vec4 fragColor;
        out vec3 fragOffset;
        vec4 lit(vec4 vertexColor, vec3 normal, vec3 world, float shut)
        {
            vec4 base = vertexColor * colDiffuse;
            // Unlit glows take no fog either: at no offset the fog never starts.
            fragOffset = vec3(0.0);
            if (unlit != 0) return base;
            fragOffset = world - cameraPos;
            vec3 n = normalize(normal);
            float open = 1.0 - shut * 0.8;
            float diffuse = max(dot(n, -lightDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = mix(groundColor, ambientColor * 1.15, sky) * open + lightColor * diffuse * mix(1.0, open, 0.35);
            return vec4(base.rgb * light, base.a);
        }
        """;

    public const string VertexLitSingle = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        {{VertexLighting}}
        void main()
        {
            fragColor = lit(vertexColor, mat3(matNormal) * vertexNormal, (matModel * vec4(vertexPosition, 1.0)).xyz, vertexTexCoord.y);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitInstanced = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        {{InstanceUnpack}}
        uniform mat4 mvp;
        {{VertexLighting}}
        void main()
        {
            vec4 tint;
            mat4 model = placed(tint);
            vec4 world = model * vec4(vertexPosition, 1.0);
            // The cofactors are the inverse transpose times the determinant: the same normal once
            // normalised (its sign kept for mirrored pieces), without a matrix inverse per vertex.
            mat3 m = mat3(model);
            vec3 c0 = cross(m[1], m[2]);
            mat3 cof = mat3(c0, cross(m[2], m[0]), cross(m[0], m[1]));
            float flip = dot(m[0], c0) < 0.0 ? -1.0 : 1.0;
            fragColor = lit(vertexColor * tint, cof * vertexNormal * flip, world.xyz, 0.0);
            gl_Position = mvp * world;
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragOffset;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        out vec4 finalColor;
        void main()
        {
            float fog = clamp((length(fragOffset) - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
            finalColor = vec4(mix(fragColor.rgb, fogColor, fog), fragColor.a);
        }
        """;

    public const string DepthVertexSingle = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthVertexInstanced = $$"""
        #version 330
        in vec3 vertexPosition;
        {{InstanceUnpack}}
        uniform mat4 mvp;
        void main()
        {
            vec4 tint;
            gl_Position = mvp * placed(tint) * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // The sky: a sphere round the camera, coloured by the direction it is seen in. The horizon is
    // the fog's colour, so fogged ground meets the sky without a seam.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec3 cameraPos;
        out vec3 fragDir;
        out vec4 fragColor;
        void main()
        {
            fragDir = (matModel * vec4(vertexPosition, 1.0)).xyz - cameraPos;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        uniform vec3 zenithColor;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform float haze;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(fragDir);
            vec3 toSun = -lightDir;
            if (haze > 0.0)
            {
                // The distant hills: their own colour, lit by the sun, half lost in the haze.
                vec3 hill = fragColor.rgb * colDiffuse.rgb;
                float lift = clamp(d.y * 12.0, 0.0, 1.0);
                finalColor = vec4(mix(fogColor, hill, (1.0 - haze) * (0.55 + 0.45 * lift)), 1.0);
                return;
            }
            float up = clamp(d.y, 0.0, 1.0);
            vec3 c = mix(fogColor, zenithColor, pow(up, 0.6));
            float sun = max(dot(d, toSun), 0.0);
            c += lightColor * (pow(sun, 900.0) * 1.6 + pow(sun, 24.0) * 0.18);
            finalColor = vec4(c, 1.0);
        }
        """;
}
