namespace Desktop.Rendering;

/// <summary>
/// One blur pass along the direction of "_offsets" (x horizontal, y vertical, in texels of the
/// source): seven taps with Gaussian weights. Two passes at right angles make the full blur.
/// </summary>
internal static class BlurShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _offsets;
        uniform vec4 _MainTex_TexelSize;
        out vec4 finalColor;
        void main()
        {
            vec2 stepUv = _offsets.xy * _MainTex_TexelSize.xy;
            vec4 sum = texture(texture0, fragTexCoord) * 0.2270;
            sum += (texture(texture0, fragTexCoord + stepUv) + texture(texture0, fragTexCoord - stepUv)) * 0.1945;
            sum += (texture(texture0, fragTexCoord + 2.0 * stepUv) + texture(texture0, fragTexCoord - 2.0 * stepUv)) * 0.1216;
            sum += (texture(texture0, fragTexCoord + 3.0 * stepUv) + texture(texture0, fragTexCoord - 3.0 * stepUv)) * 0.0540;
            sum += (texture(texture0, fragTexCoord + 4.0 * stepUv) + texture(texture0, fragTexCoord - 4.0 * stepUv)) * 0.0162;
            finalColor = sum * colDiffuse * fragColor;
        }
        """;
}
