#version 330
uniform vec4 _OutlineColor;
out vec4 finalColor;
void main()
{
    finalColor = _OutlineColor;
}
