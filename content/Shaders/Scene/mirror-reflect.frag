#version 330
// What the mirror camera draws in place of every object whose shader carries "MirrorReflect": its
// own texture and colour under the scene's fixed key light, always opaque, so that the reflection
// texture's alpha tells the mirror surface where something is reflected (it clears to transparent).
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _ProgramDark;
out vec4 finalColor;
void main()
{
    vec4 base = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    // The mirror flips the faces, so light either side of a surface alike.
    float light = 0.55 + 0.45 * abs(dot(normalize(fragNormal), normalize(vec3(0.35, 1.0, -0.45))));
    finalColor = vec4(base.rgb * light * _ProgramDark, 1.0);
}
