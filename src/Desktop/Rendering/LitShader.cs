/*
 * Holds the GLSL sources of a vertex and fragment pair, joined by the three frag variables, whose
 * names and types must match in both strings.
 */
namespace Desktop.Rendering;

/// <summary>The lit surface shader: one directional light plus ambient, times colour, texture and vertex colour.</summary>
internal static class LitShader
{
    /// <summary>
    /// The normal is given w = 0 so that the matrix's translation cannot shift it.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// lightDir is the way the light travels, hence the minus: a normal facing the light gets
    /// diffuse 1, one side-on or turned away gets 0 and keeps only ambient. Interpolation shortens
    /// normals, so they are normalised again.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            float diffuse = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 light = ambient + lightColor * diffuse;
            vec4 baseColor = texel * colDiffuse * fragColor;
            finalColor = vec4(baseColor.rgb * light, baseColor.a);
        }
        """;
}
