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

    /// <summary>A widget program's soft clip rectangle (min x, min y, max x, max y) and softness, in the draw's own space.</summary>
    public const string SoftRect = "uSoftRect";

    public const string Softness = "uSoftness";

    public const string Version = "#version 330\n";

    public const string DefaultVertex = Version + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 uMVP;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 fragLocal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragLocal = vertexPosition.xy;
            fragColor = vertexColor;
            gl_Position = uMVP * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DefaultFragment = Version + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 fragLocal;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 uSoftRect;
        uniform vec2 uSoftness;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            // A soft-clipped batch fades to nothing over the softness at its clip rectangle's sides.
            vec2 edge = min(fragLocal - uSoftRect.xy, uSoftRect.zw - fragLocal);
            vec2 fade = mix(vec2(1.0), clamp(edge / max(uSoftness, vec2(1e-6)), 0.0, 1.0), step(vec2(1e-6), uSoftness));
            finalColor.a *= fade.x * fade.y;
        }
        """;
}
