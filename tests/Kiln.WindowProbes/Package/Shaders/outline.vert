#version 330
in vec3 vertexPosition;
uniform mat4 uMVP;
uniform float _Outline;
void main()
{
    gl_Position = uMVP * vec4(vertexPosition * (1.0 + _Outline), 1.0);
}
