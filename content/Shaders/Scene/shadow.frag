#version 330
// Fades with the height of the part that casts it; _ShadowOffset.w sets how fast.
in float fragLift;
uniform vec4 _ShadowColor;
uniform vec4 _ShadowOffset;
uniform float _ProgramDark;
out vec4 finalColor;
void main()
{
    float fade = clamp(1.0 - fragLift / max(_ShadowOffset.w * 4.0, 0.01), 0.0, 1.0);
    finalColor = vec4(_ShadowColor.rgb * _ProgramDark, _ShadowColor.a * fade);
}
