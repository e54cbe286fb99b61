#version 330
// Deep and shallow colours by the facing of the surface, foam on the crests (above a share of
// _WaveHeight), the sky's glint, darkening and fog as the other scene shaders.
in vec3 fragWorld;
in vec3 fragNormal;
in vec3 fragEye;
in float fragCrest;
uniform vec4 _DeepColor;
uniform vec4 _ShallowColor;
uniform float _WaveHeight;
uniform float _ProgramDark;
uniform vec4 _FogParam;
uniform vec4 _FogColor;
out vec4 finalColor;
void main()
{
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(fragEye - fragWorld);
    float facing = clamp(dot(n, toEye), 0.0, 1.0);
    vec3 c = mix(_DeepColor.rgb, _ShallowColor.rgb, facing);
    float foam = smoothstep(0.06, 0.12, fragCrest / max(_WaveHeight, 0.001) * 0.1);
    c = mix(c, vec3(0.92, 0.96, 1.0), foam * 0.7);
    vec3 l = normalize(vec3(0.35, 1.0, -0.45));
    c += pow(max(dot(reflect(-l, n), toEye), 0.0), 48.0) * 0.6;
    c *= _ProgramDark;
#ifdef _USEFOG
    float byDistance = clamp((distance(fragWorld, fragEye) - _FogParam.x) / max(_FogParam.y - _FogParam.x, 0.001), 0.0, 1.0);
    c = mix(c, _FogColor.rgb, byDistance * 0.75);
#endif
    finalColor = vec4(c, mix(0.75, 0.95, 1.0 - facing));
}
