namespace Tavrin.Desktop.Drawing;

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

    /// <summary>The flash shader's uniforms: how far toward the flat colour, and the colour.</summary>
    public const string FlashAmountUniform = "flashAmount";
    public const string FlashColorUniform = "flashColor";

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
}
