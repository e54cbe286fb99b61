#version 330
// One afterimage of a character: its own colours washed towards _GhostColor, as opaque as its
// _Ghost strength, which the trail lowers every frame until the afterimage expires.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Ghost;
uniform vec4 _GhostColor;
out vec4 finalColor;
void main()
{
    vec4 base = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    vec3 c = mix(base.rgb, _GhostColor.rgb, 0.6);
    finalColor = vec4(c, clamp(_Ghost, 0.0, 1.0) * _GhostColor.a * base.a);
}
