/*
 * Holds the GLSL sources of the post-processing passes and registers them as one shader with four
 * passes. Get builds the definition on first use and returns the cached shader afterwards. The
 * passes share one vertex stage and differ in fragment source and blending. The underscored
 * uniforms in the sources must keep the same names as the entries in Properties, and the pass
 * constants must follow the order of Passes.
 */
namespace Kiln;

/// <summary>
/// The built-in GLSL of the post-processing passes: bloom's bright-pass, its blur down and up the
/// chain of half-size textures, and the final pass that adds the glow and applies colour
/// adjustment and vignette.
/// </summary>
internal static class PostProcessShader
{
    public const string Name = "Hidden/Kiln/PostProcess";
    /// <summary>
    /// These four numbers are positions in the Passes array built by Get; reordering either side
    /// alone makes callers draw with the wrong pass.
    /// </summary>
    public const int BrightPass = 0;
    public const int Downsample = 1;
    public const int Upsample = 2;
    public const int Final = 3;

    /// <summary>
    /// Used by all four passes: it transforms the vertex and hands its texture coordinate on as uv,
    /// the one input each fragment stage declares.
    /// </summary>
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 uMVP;
        out vec2 uv;
        void main()
        {
            uv = vertexTexCoord;
            gl_Position = uMVP * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Scales the whole colour by the share of its brightest channel that exceeds the threshold, so
    /// the hue survives. With a threshold of 1, (2, 1, 0) has a share of 0.5 and becomes (1, 0.5,
    /// 0); a colour at or below the threshold becomes black. The 1e-4 floor avoids dividing by zero
    /// on black pixels.
    /// </summary>
    const string Bright = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform float _Threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(_MainTex, uv).rgb;
            float brightest = max(c.r, max(c.g, c.b));
            float part = max(brightest - _Threshold, 0.0) / max(brightest, 1e-4);
            finalColor = vec4(c * part, 1.0);
        }
        """;

    // Four bilinear taps at the corners of the texel: a 4x4 box of the source.
    const string Down = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _TexelSize;
        out vec4 finalColor;
        void main()
        {
            vec2 d = _TexelSize.xy;
            vec3 c = texture(_MainTex, uv + vec2(-d.x, -d.y)).rgb + texture(_MainTex, uv + vec2(d.x, -d.y)).rgb
                   + texture(_MainTex, uv + vec2(-d.x, d.y)).rgb + texture(_MainTex, uv + vec2(d.x, d.y)).rgb;
            finalColor = vec4(c * 0.25, 1.0);
        }
        """;

    /// <summary>
    /// Averages four taps placed half of _TexelSize from the centre and scales the result by
    /// _Scatter. The pass blends additively, so this is added to what the target already holds, and
    /// _Scatter sets how much the smaller texture contributes.
    /// </summary>
    const string Up = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform vec4 _TexelSize;
        uniform float _Scatter;
        out vec4 finalColor;
        void main()
        {
            vec2 d = _TexelSize.xy * 0.5;
            vec3 c = texture(_MainTex, uv + vec2(-d.x, -d.y)).rgb + texture(_MainTex, uv + vec2(d.x, -d.y)).rgb
                   + texture(_MainTex, uv + vec2(-d.x, d.y)).rgb + texture(_MainTex, uv + vec2(d.x, d.y)).rgb;
            finalColor = vec4(c * 0.25 * _Scatter, 1.0);
        }
        """;

    /// <summary>
    /// The order of steps shapes the result. Glow is added first, so it is graded with the image.
    /// Exposure is in stops: 1 doubles, -1 halves. Contrast pivots on 0.5, so at 50 a value of 0.7
    /// becomes 0.8. Saturation mixes with the luminance grey, and -100 leaves only grey. The
    /// vignette follows the grading, so its colour is not altered by it; _VignetteParams holds
    /// strength, softness and centre, in that order. Clamping waits until the end so that earlier
    /// steps can work on values above 1, and alpha comes from the source untouched.
    /// </summary>
    const string Combine = """
        #version 330
        in vec2 uv;
        uniform sampler2D _MainTex;
        uniform sampler2D _BloomTex;
        uniform float _Intensity;
        uniform vec4 _BloomTint;
        uniform vec4 _ColorParams;
        uniform vec4 _ColorFilter;
        uniform vec4 _VignetteParams;
        uniform vec4 _VignetteColor;
        out vec4 finalColor;
        void main()
        {
            vec4 source = texture(_MainTex, uv);
            vec3 c = source.rgb + texture(_BloomTex, uv).rgb * _Intensity * _BloomTint.rgb;
            c *= exp2(_ColorParams.x);
            c = (c - 0.5) * (1.0 + _ColorParams.y / 100.0) + 0.5;
            float grey = dot(c, vec3(0.2126, 0.7152, 0.0722));
            c = mix(vec3(grey), c, 1.0 + _ColorParams.z / 100.0);
            c *= _ColorFilter.rgb;
            float fromCentre = length(uv - _VignetteParams.zw) * 1.25;
            float dark = _VignetteParams.x * smoothstep(1.0 - _VignetteParams.y, 1.0 + _VignetteParams.y, fromCentre);
            c = mix(c, _VignetteColor.rgb, clamp(dark, 0.0, 1.0));
            finalColor = vec4(clamp(c, 0.0, 1.0), source.a);
        }
        """;

    /// <summary>
    /// Null until the first Get, then kept so that the shader is registered only once.
    /// </summary>
    static Shader? shader;

    /// <summary>The shader, declared on first use.</summary>
    public static Shader Get() => shader ??= Shader.Register(new ShaderDefinition
    {
        Name = Name,
        RenderQueue = RenderQueues.Overlay,
        Properties =
        [
            new ShaderProperty("_MainTex", ShaderPropertyKind.Texture),
            new ShaderProperty("_BloomTex", ShaderPropertyKind.Texture) { DefaultTexture = "black" },
            new ShaderProperty("_Threshold", ShaderPropertyKind.Float),
            new ShaderProperty("_TexelSize", ShaderPropertyKind.Vector),
            new ShaderProperty("_Scatter", ShaderPropertyKind.Float),
            new ShaderProperty("_Intensity", ShaderPropertyKind.Float),
            new ShaderProperty("_BloomTint", ShaderPropertyKind.Color),
            new ShaderProperty("_ColorParams", ShaderPropertyKind.Vector),
            new ShaderProperty("_ColorFilter", ShaderPropertyKind.Color),
            new ShaderProperty("_VignetteParams", ShaderPropertyKind.Vector),
            new ShaderProperty("_VignetteColor", ShaderPropertyKind.Color),
        ],
        Passes =
        [
            Pass("bright", Bright, BlendMode.Off),
            Pass("down", Down, BlendMode.Off),
            Pass("up", Up, BlendMode.Additive),
            Pass("final", Combine, BlendMode.Off),
        ],
    });

    /// <summary>
    /// Depth test and write are off so that a pass covers its target whatever the depth buffer
    /// holds, and leaves that buffer unchanged. Blending is the caller's choice because the up pass
    /// must accumulate while the others overwrite.
    /// </summary>
    static ShaderPass Pass(string name, string fragment, BlendMode blend) =>
        new() { Name = name, VertexSource = Vertex, FragmentSource = fragment, Blend = blend, DepthTest = false, DepthWrite = false };
}
