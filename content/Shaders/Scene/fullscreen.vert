#version 330
// Full-screen copies: a quad over the whole target, the source picture in _MainTex.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 uMVP;
out vec2 fragTexCoord;
void main()
{
    fragTexCoord = vertexTexCoord;
    gl_Position = uMVP * vec4(vertexPosition, 1.0);
}
