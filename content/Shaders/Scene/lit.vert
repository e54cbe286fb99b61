#version 330
// Scene meshes: world position, normal and distance from the eye for the lighting and fog.
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 uMVP;
uniform mat4 uModel;
uniform mat4 uView;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragWorld;
out vec3 fragNormal;
out vec3 fragEye;
void main()
{
    vec4 world = uModel * vec4(vertexPosition, 1.0);
    fragWorld = world.xyz;
    fragNormal = normalize(mat3(uModel) * vertexNormal);
    fragEye = (inverse(uView) * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = uMVP * vec4(vertexPosition, 1.0);
}
