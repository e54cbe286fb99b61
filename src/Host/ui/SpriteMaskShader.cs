using Kiln;

/// <summary>
/// The sprite mask's shader "Salvik/SpriteMask": the atlas texture times the vertex colour, its alpha
/// multiplied by "_Mask" sampled over the sprite's own rectangle ("_mainTexWidth", "_mainTexHeight",
/// "_mainTexOffX", "_mainTexOffY", fractions of the atlas with y from the top). A package shader of
/// the same name wins.
/// </summary>
public static class SpriteMaskShader
{
    public const string Name = "Salvik/SpriteMask";

    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 uMVP;
        out vec2 uv;
        out vec4 colour;
        out vec2 local;
        void main()
        {
            uv = vertexTexCoord;
            colour = vertexColor;
            local = vertexPosition.xy;
            gl_Position = uMVP * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 uv;
        in vec4 colour;
        in vec2 local;
        uniform sampler2D _MainTex;
        uniform sampler2D _Mask;
        uniform float _mainTexWidth;
        uniform float _mainTexHeight;
        uniform float _mainTexOffX;
        uniform float _mainTexOffY;
        uniform vec4 uSoftRect;
        uniform vec2 uSoftness;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, uv) * colour;
            // Texture coordinates run up from the bottom; the rectangle's offsets are from the top.
            vec2 m = vec2((uv.x - _mainTexOffX) / _mainTexWidth, (uv.y - (1.0 - _mainTexOffY)) / _mainTexHeight);
            c.a *= texture(_Mask, m).a;
            // In a soft-clipped panel the mask fades out at the panel's soft edges like every widget.
            vec2 edge = min(local - uSoftRect.xy, uSoftRect.zw - local);
            vec2 fade = mix(vec2(1.0), clamp(edge / max(uSoftness, vec2(1e-6)), 0.0, 1.0), step(vec2(1e-6), uSoftness));
            c.a *= fade.x * fade.y;
            finalColor = c;
        }
        """;

    /// <summary>The shader: the package's when it has one, else this one, declared on first use.</summary>
    public static Shader Get() => Shader.Find(Name) ?? Shader.Register(new ShaderDefinition
    {
        Name = Name,
        RenderQueue = RenderQueues.Transparent,
        Properties =
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_Mask", ShaderPropertyKind.Texture),
            new ShaderProperty("_mainTexWidth", ShaderPropertyKind.Float) { Default = System.Numerics.Vector4.One },
            new ShaderProperty("_mainTexHeight", ShaderPropertyKind.Float) { Default = System.Numerics.Vector4.One },
            new ShaderProperty("_mainTexOffX", ShaderPropertyKind.Float),
            new ShaderProperty("_mainTexOffY", ShaderPropertyKind.Float) { Default = System.Numerics.Vector4.One },
        ],
        Passes = [new ShaderPass { Name = "mask", VertexSource = Vertex, FragmentSource = Fragment, DepthWrite = false }],
    });
}
