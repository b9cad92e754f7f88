/*
 * Holds GLSL 3.30 sources as constants: two vertex stages, for instanced and single draws, each
 * pass a world-space normal as fragNormal to the one shared fragment stage.
 */
namespace Plummet.Desktop;

/// <summary>GLSL for blocks and balls: one directional light plus ambient, optional glow or no lighting.</summary>
internal static class LitShaders
{
    /// <summary>
    /// Needs fragNormal declared ahead of it. With ambient 0.3 and a dot product of 0.5, the factor
    /// is 0.3 + 0.7 * 0.5 = 0.65; emission adds to that, and unlit 1 yields plain colDiffuse.
    /// </summary>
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

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main() {
            // Inverse transpose keeps normals right on stretched blocks.
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Here mvp must already include the model transform, since matModel touches the normal alone;
    /// the instanced stage multiplies its transform in itself.
    /// </summary>
    public const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragNormal;
        void main() {
            fragNormal = transpose(inverse(mat3(matModel))) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The version directive has to come first, before any declaration.
    /// </summary>
    public const string Fragment = "#version 330\nin vec3 fragNormal;\n" + Lighting;
}
