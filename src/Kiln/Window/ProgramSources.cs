namespace Kiln;

/// <summary>
/// The vertex inputs and built-in uniforms every program shares, and the built-in program that
/// draws what has no GLSL of its own: texture times vertex colour times "_Color".
/// </summary>
internal static class ProgramSources
{
    // The window library binds these attribute names to these locations when it links a program.
    public const uint PositionLocation = 0;
    public const uint UvLocation = 1;
    public const uint NormalLocation = 2;
    public const uint ColorLocation = 3;

    /// <summary>Object to clip space, for the vertex stage.</summary>
    public const string ModelViewProjection = "uMVP";

    /// <summary>Object to world space.</summary>
    public const string Model = "uModel";

    /// <summary>World to camera space.</summary>
    public const string View = "uView";

    public const string Version = "#version 330\n";

    public const string DefaultVertex = Version + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 uMVP;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = uMVP * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DefaultFragment = Version + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
        }
        """;
}
