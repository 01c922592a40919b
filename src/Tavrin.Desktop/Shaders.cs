namespace Tavrin.Desktop;

/// <summary>The GLSL programs of the renderer (OpenGL 3.3), beside raylib's own default one.</summary>
internal static class Shaders
{
    /// <summary>The vertex stage shared by every program: position through the MVP, colour and texture coordinate passed on.</summary>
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

    /// <summary>A sprite blended toward a flat colour by <c>flashAmount</c> (0 = the tinted sprite, 1 = flat colour), keeping its shape.</summary>
    public const string Flash = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 flashColor;
        uniform float flashAmount;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 tinted = texel * fragColor;
            vec3 rgb = mix(tinted.rgb, flashColor.rgb, clamp(flashAmount, 0.0, 1.0));
            finalColor = vec4(rgb, tinted.a);
        }
        """;

    /// <summary>Quarter-size copy: averages four bilinear taps that cover a 4 × 4 block of the source.</summary>
    public const string Downsample = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord + texel * vec2(-1.0, -1.0)).rgb
                     + texture(texture0, fragTexCoord + texel * vec2( 1.0, -1.0)).rgb
                     + texture(texture0, fragTexCoord + texel * vec2(-1.0,  1.0)).rgb
                     + texture(texture0, fragTexCoord + texel * vec2( 1.0,  1.0)).rgb;
            finalColor = vec4(sum * 0.25, 1.0);
        }
        """;

    /// <summary>One direction of a 9-tap Gaussian, with bilinear taps between texels (five fetches).</summary>
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 direction;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            sum += texture(texture0, fragTexCoord + direction * 1.3846153846).rgb * 0.3162162162;
            sum += texture(texture0, fragTexCoord - direction * 1.3846153846).rgb * 0.3162162162;
            sum += texture(texture0, fragTexCoord + direction * 3.2307692308).rgb * 0.0702702703;
            sum += texture(texture0, fragTexCoord - direction * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(sum, 1.0);
        }
        """;
}
