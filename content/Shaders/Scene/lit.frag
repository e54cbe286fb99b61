#version 330
// Lit by a fixed key light, or by the scene's specular direction while _SCENESPECULAR is on;
// darkened by _ProgramDark; fogged while _USEFOG is on. _FogParam: fog from distance x to y,
// thinning with height from z (none) down to w (full). While _CURVATURE is on (the skin bake) it
// draws the surface's curvature instead: flat skin at the grey _CurvatureGray, brighter by
// _CurvatureScale per unit of curvature (1 / radius, in world units).
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragWorld;
in vec3 fragNormal;
in vec3 fragEye;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _ProgramDark;
uniform vec4 _SceneSpecularDir;
uniform vec4 _FogParam;
uniform vec4 _FogColor;
uniform float _CurvatureScale;
uniform float _CurvatureGray;
out vec4 finalColor;

vec3 fogged(vec3 c, vec3 world, vec3 eye)
{
#ifdef _USEFOG
    float byDistance = clamp((distance(world, eye) - _FogParam.x) / max(_FogParam.y - _FogParam.x, 0.001), 0.0, 1.0);
    float byHeight = clamp((_FogParam.z - world.y) / max(_FogParam.z - _FogParam.w, 0.001), 0.0, 1.0);
    return mix(c, _FogColor.rgb, byDistance * mix(0.5, 1.0, byHeight));
#else
    return c;
#endif
}

void main()
{
#ifdef _CURVATURE
    // How fast the normal turns against how far the surface moves, across this pixel.
    float curvature = length(fwidth(fragNormal)) / max(length(fwidth(fragWorld)), 1e-6);
    finalColor = vec4(vec3(clamp(_CurvatureGray + _CurvatureScale * curvature, 0.0, 1.0)), 1.0);
    return;
#endif
    vec4 base = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    vec3 n = normalize(fragNormal);
    vec3 toEye = normalize(fragEye - fragWorld);
#ifdef _SCENESPECULAR
    vec3 l = normalize(_SceneSpecularDir.xyz);
    float shine = pow(max(dot(reflect(-l, n), toEye), 0.0), 32.0) * 0.15;
#else
    vec3 l = normalize(vec3(0.35, 1.0, -0.45));
    float shine = 0.0;
#endif
    float light = 0.55 + 0.45 * max(dot(n, l), 0.0);
    vec3 c = (base.rgb * light + shine) * _ProgramDark;
    finalColor = vec4(fogged(c, fragWorld, fragEye), base.a);
}
