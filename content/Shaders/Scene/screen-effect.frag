#version 330
// Ice frosts the edges and bends the picture behind it, fire rises from the bottom with a heat
// shimmer, snow falls in three layers at their own speeds. _AlphaInt scales all three layers.
// The layer pictures repeat: their coordinates wrap here, whatever the textures' own wrapping.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform sampler2D _IceTex;
uniform sampler2D _FireTex;
uniform sampler2D _SnowTex;
uniform float _AlphaInt;
uniform float _DisInt;
uniform float _FireDisSpeedX;
uniform float _FireDisSpeedY;
uniform float _FireDistortion;
uniform float _SpeedX01;
uniform float _SpeedY01;
uniform float _SpeedX02;
uniform float _SpeedY02;
uniform float _SpeedX03;
uniform float _SpeedY03;
uniform float _SceneTime;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    vec3 layers = vec3(0.0);
    float cover = 0.0;
#ifdef _ICEEFFECTON
    vec4 ice = texture(_IceTex, uv);
    // The frost is thickest at the edges of the screen.
    float edge = clamp(length(uv - 0.5) * 1.6, 0.0, 1.0);
    float frost = ice.a * edge;
    uv += (ice.rg - 0.5) * _DisInt * 0.1 * frost;
    layers += ice.rgb * frost;
    cover = max(cover, frost);
#endif
#ifdef _FIREEFFECTON
    vec2 flow = vec2(_FireDisSpeedX, _FireDisSpeedY) * _SceneTime;
    vec4 heat = texture(_FireTex, fract(uv * vec2(1.0, 0.5) - flow));
    float rise = clamp(1.0 - uv.y * 1.4, 0.0, 1.0);
    uv.x += (heat.r - 0.5) * _FireDistortion * 0.1 * rise;
    float flame = heat.a * rise;
    layers += heat.rgb * flame;
    cover = max(cover, flame);
#endif
#ifdef _SNOWEFFECTON
    float t = _SceneTime;
    float s1 = texture(_SnowTex, fract(uv + vec2(_SpeedX01, _SpeedY01) * t)).a;
    float s2 = texture(_SnowTex, fract(uv * 1.7 + vec2(_SpeedX02, _SpeedY02) * t)).a * 0.7;
    float s3 = texture(_SnowTex, fract(uv * 2.9 + vec2(_SpeedX03, _SpeedY03) * t)).a * 0.5;
    float snow = clamp(s1 + s2 + s3, 0.0, 1.0);
    layers += vec3(snow);
    cover = max(cover, snow);
#endif
    vec3 picture = texture(_MainTex, uv).rgb;
    float a = clamp(cover * _AlphaInt, 0.0, 1.0);
    finalColor = vec4(mix(picture, clamp(layers, 0.0, 1.0), a), 1.0);
}
