namespace Strikeline.Desktop.Rendering;

/// <summary>
/// The lit shader: flat colours (vertex colour times the material colour), one directional light,
/// ambient light from above and below, and distance fog, all worked out per vertex: our faces are
/// flat (one normal a face), so the light is the same as per pixel, and the fog is near enough as
/// long as no edge is long (the static geometry is cut to <see cref="MaxFogEdge"/>). A software
/// renderer then only copies a colour per pixel. Two vertex stages: one for meshes drawn one at a
/// time (model matrix uniform) and one for instanced draws (model matrix per instance).
/// </summary>
internal static class Shaders
{
    /// <summary>Longest edge, in metres, the static geometry keeps: the fog's error across it is a fraction of a percent.</summary>
    public const float MaxFogEdge = 16f;

    private const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 cameraPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform int unlit;
        out vec4 fragColor;
        vec4 lit(vec4 vertexColor, vec3 normal, vec3 world)
        {
            vec4 base = vertexColor * colDiffuse;
            if (unlit != 0) return base;
            vec3 n = normalize(normal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            // Sky light from above, a darker bounce from below, so shaded sides keep their shape.
            float sky = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * mix(0.7, 1.15, sky);
            vec3 c = base.rgb * (ambient + lightColor * diffuse);
            float fog = clamp((length(world - cameraPos) - fogParams.x) / max(fogParams.y - fogParams.x, 0.001), 0.0, 1.0) * fogParams.z;
            return vec4(mix(c, fogColor, fog), base.a);
        }
        """;

    public const string VertexSingle = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        {{Lighting}}
        void main()
        {
            fragColor = lit(vertexColor, mat3(matNormal) * vertexNormal, (matModel * vec4(vertexPosition, 1.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // raylib binds the per-instance matrix to the model-matrix location once we point it at
    // this attribute; mvp then holds only view and projection.
    public const string VertexInstanced = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        {{Lighting}}
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragColor = lit(vertexColor, transpose(inverse(mat3(instanceTransform))) * vertexNormal, world.xyz);
            gl_Position = mvp * world;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
