#version 330
// The floor's colour with the reflection laid over it where the reflection texture is opaque,
// by _Reflectivity. Divided per pixel so that the reflection stays put under perspective.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec4 fragClip;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform sampler2D _ReflectionTex;
uniform float _Reflectivity;
out vec4 finalColor;
void main()
{
    vec4 base = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    vec2 screen = fragClip.xy / fragClip.w * 0.5 + 0.5;
    vec4 reflected = texture(_ReflectionTex, screen);
    finalColor = vec4(mix(base.rgb, reflected.rgb, reflected.a * _Reflectivity), base.a);
}
