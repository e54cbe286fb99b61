#version 330
// Smears the picture along rays from the centre; inside _BufferRadius it stays sharp, beyond it
// the smear grows with the distance and _Level. The flash maps dark parts to _Color01 and light
// parts to _Color02 by their alphas; the colour split pulls red and blue apart along the rays.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _Level;
uniform float _CenterX;
uniform float _CenterY;
uniform float _BufferRadius;
uniform vec4 _Color01;
uniform vec4 _Color02;
uniform float _DistortionInt;
out vec4 finalColor;

const int SAMPLES = 12;

vec3 smear(vec2 uv, vec2 ray, float amount)
{
    vec3 sum = vec3(0.0);
    for (int i = 0; i < SAMPLES; i++)
        sum += texture(_MainTex, uv - ray * amount * (float(i) / float(SAMPLES - 1))).rgb;
    return sum / float(SAMPLES);
}

void main()
{
    vec2 centre = vec2(_CenterX, _CenterY);
    vec2 ray = fragTexCoord - centre;
    float outside = max(length(ray) - _BufferRadius * 0.5, 0.0);
    float amount = clamp(outside * _Level * 0.012, 0.0, 0.6);
    vec3 c = smear(fragTexCoord, ray, amount);
#ifdef _COLORDISTORTION
    vec2 split = ray * _DistortionInt;
    c.r = smear(fragTexCoord + split, ray, amount).r;
    c.b = smear(fragTexCoord - split, ray, amount).b;
#endif
#ifdef _WHITEBLACKFLASH
    float light = dot(c, vec3(0.299, 0.587, 0.114));
    vec4 flash = light > 0.5 ? _Color02 : _Color01;
    c = mix(c, flash.rgb, flash.a);
#endif
    finalColor = vec4(c, 1.0);
}
