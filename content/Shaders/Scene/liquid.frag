#version 330
// The liquid fills _Fill of the bottle between its bottom (_Volum.y) and top (_Volum.x); its
// surface rocks with the slosh (_Volum.z) and settles as the slosh decays. Above it: nothing.
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
in vec3 fragNormal;
in vec3 fragEye;
uniform vec4 _Volum;
uniform float _Fill;
uniform vec4 _Color;
uniform float _SceneTime;
uniform float _ProgramDark;
out vec4 finalColor;
void main()
{
    float depth = max(_Volum.x - _Volum.y, 0.001);
    float wave = _Volum.z * 0.12 * depth * sin(_SceneTime * 9.0 + fragWorld.x * 7.0 + fragWorld.z * 5.0);
    float level = mix(_Volum.y, _Volum.x, _Fill) + wave;
    if (fragWorld.y > level) discard;
    float band = smoothstep(level - 0.04 * depth, level, fragWorld.y);
    vec3 c = mix(_Color.rgb, vec3(1.0, 0.85, 0.9), band * 0.6) * (0.7 + 0.3 * max(dot(normalize(fragNormal), vec3(0.3, 0.9, -0.3)), 0.0));
    finalColor = vec4(c * _ProgramDark, 1.0);
}
