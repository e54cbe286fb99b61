#version 330
// A reflecting floor: besides its own texture it needs where it lies on the screen, because the
// mirror camera draws the reflection over the same screen area as the camera that sees the floor.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 uMVP;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec4 fragClip;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragClip = uMVP * vec4(vertexPosition, 1.0);
    gl_Position = fragClip;
}
