#version 330
// A sky from the horizon to the zenith, tinted by _Tint (0.5 grey leaves it as it is), brightened by
// _Exposure, with bands of cloud that _Rotation (degrees) turns about the vertical.
in vec2 fragTexCoord;
uniform vec4 _Tint;
uniform float _Exposure;
uniform float _Rotation;
out vec4 finalColor;
void main()
{
    float up = clamp(fragTexCoord.y * 2.0 - 1.0, 0.0, 1.0);
    vec3 sky = mix(vec3(0.86, 0.9, 0.97), vec3(0.28, 0.48, 0.82), pow(up, 0.6));
    float around = fragTexCoord.x * 6.2831853 + radians(_Rotation);
    float cloud = smoothstep(0.55, 0.95, sin(around * 5.0) * 0.5 + 0.5) * smoothstep(0.05, 0.2, up) * (1.0 - smoothstep(0.3, 0.6, up));
    sky = mix(sky, vec3(1.0), cloud * 0.6);
    if (fragTexCoord.y < 0.5) sky = vec3(0.55, 0.6, 0.62);
    finalColor = vec4(sky * _Tint.rgb * 2.0 * _Exposure, 1.0);
}
