namespace Kiln;

/// <summary>
/// The built-in particle shader: texture times vertex colour times "_Color", blended over what is
/// there, and nothing outside "_Area" (x min, y min, x max, y max in world units), which the
/// scroll-view clippers write into the materials of the particles they cut.
/// </summary>
public static class ParticleShader
{
    public const string Name = "Kiln/Particles";

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 uMVP;
        uniform mat4 uModel;
        out vec2 uv;
        out vec4 colour;
        out vec2 world;
        void main()
        {
            uv = vertexTexCoord;
            colour = vertexColor;
            world = (uModel * vec4(vertexPosition, 1.0)).xy;
            gl_Position = uMVP * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 colour;
        in vec2 world;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _Area;
        out vec4 finalColor;
        void main()
        {
            if (world.x < _Area.x || world.y < _Area.y || world.x > _Area.z || world.y > _Area.w) discard;
            finalColor = texture(_MainTex, uv) * colour * _Color;
        }
        """;

    /// <summary>Where "_Area" stands when no clipper set it: so far out that nothing is cut.</summary>
    public const float Unclipped = 1e9f;

    static Shader? shader;

    /// <summary>The shader, declared on first use.</summary>
    public static Shader Get() => shader ??= Shader.Register(new ShaderDefinition
    {
        Name = Name,
        RenderQueue = RenderQueues.Transparent,
        Properties =
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_Color", ShaderPropertyKind.Color) { Default = System.Numerics.Vector4.One },
            new ShaderProperty("_Area", ShaderPropertyKind.Vector) { Default = new(-Unclipped, -Unclipped, Unclipped, Unclipped) },
        ],
        Passes = [new ShaderPass { Name = "particles", VertexSource = Vertex, FragmentSource = Fragment, DepthWrite = false }],
    });
}
