namespace Plummet.Desktop;

/// <summary>GLSL for blocks and balls: one directional light plus ambient, optional glow or no lighting.</summary>
internal static class LitShaders
{
    private const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;      // the direction the light travels, world space, unit length
        uniform float ambient;
        uniform float emission;
        uniform float unlit;
        out vec4 finalColor;
        void main() {
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 lit = colDiffuse.rgb * (ambient + (1.0 - ambient) * d) + colDiffuse.rgb * emission;
            finalColor = vec4(mix(lit, colDiffuse.rgb, unlit), colDiffuse.a);
        }
        """;

    // The normal on stretched blocks: the inverse transpose of the model matrix, up to a scale
    // the fragment shader's normalize removes. Its columns are cross products of the matrix's
    // columns; the determinant's sign keeps mirrored objects facing the right way.
    private const string NormalOf = """
        vec3 normalOf(mat3 m, vec3 n) {
            vec3 c0 = cross(m[1], m[2]), c1 = cross(m[2], m[0]), c2 = cross(m[0], m[1]);
            return sign(dot(m[0], c0)) * (c0 * n.x + c1 * n.y + c2 * n.z);
        }
        """;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 viewProj;
        out vec3 fragNormal;
        """ + NormalOf + """
        void main() {
            // The instance buffer holds raylib's row-major matrices as they are, which GLSL reads
            // transposed.
            mat4 model = transpose(instanceTransform);
            fragNormal = normalOf(mat3(model), vertexNormal);
            // Two matrix-vector products, not a matrix product per vertex.
            gl_Position = viewProj * (model * vec4(vertexPosition, 1.0));
        }
        """;

    public const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 viewProj;
        uniform mat4 matModel;
        out vec3 fragNormal;
        """ + NormalOf + """
        void main() {
            fragNormal = normalOf(mat3(matModel), vertexNormal);
            // The same arithmetic as the instanced shader (not raylib's combined mvp), so both
            // ways of drawing give the same pixels.
            gl_Position = viewProj * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string Fragment = "#version 330\nin vec3 fragNormal;\n" + Lighting;
}
