#version 330
// The tint each tuft got from the noise (_GrassColor), darker at the root, darker still where the
// baked plant shadow (_LMTex over the world rectangle _LMUV) lies; darkening and fog as elsewhere.
in vec2 fragTexCoord;
in vec3 fragWorld;
in vec3 fragEye;
uniform vec4 _GrassColor;
uniform vec4 _LMUV;
uniform sampler2D _LMTex;
uniform float _ProgramDark;
uniform vec4 _FogParam;
uniform vec4 _FogColor;
out vec4 finalColor;
void main()
{
    // A blade: narrow at the tip, cut out of the quad.
    float half_ = 0.5 - abs(fragTexCoord.x - 0.5);
    if (half_ < fragTexCoord.y * 0.45) discard;
    vec2 span = max(_LMUV.zw - _LMUV.xy, vec2(0.001));
    float shade = texture(_LMTex, (fragWorld.xz - _LMUV.xy) / span).r;
    vec3 c = _GrassColor.rgb * mix(0.45, 1.0, fragTexCoord.y) * mix(0.6, 1.0, shade) * _ProgramDark;
#ifdef _USEFOG
    float byDistance = clamp((distance(fragWorld, fragEye) - _FogParam.x) / max(_FogParam.y - _FogParam.x, 0.001), 0.0, 1.0);
    c = mix(c, _FogColor.rgb, byDistance);
#endif
    finalColor = vec4(c, 1.0);
}
