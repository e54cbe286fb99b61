#version 330
// A tuft of grass bends with the wind (_WindFarm: direction x, z and strength w), more at its tip;
// the sway's phase comes from the tuft's place on its terrain tile (_DeltaPosition).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 uMVP;
uniform mat4 uModel;
uniform mat4 uView;
uniform vec4 _WindFarm;
uniform vec4 _DeltaPosition;
uniform float _SceneTime;
out vec2 fragTexCoord;
out vec3 fragWorld;
out vec3 fragEye;
void main()
{
    vec4 world = uModel * vec4(vertexPosition, 1.0);
    vec3 root = (uModel * vec4(0.0, 0.0, 0.0, 1.0)).xyz - _DeltaPosition.xyz;
    float tip = vertexTexCoord.y;
    float sway = sin(_SceneTime * 2.2 + root.x * 0.8 + root.z * 0.6) * 0.5 + 0.5;
    world.xz += _WindFarm.xz * _WindFarm.w * (0.1 + 0.2 * sway) * tip * tip;
    fragWorld = world.xyz;
    fragEye = (inverse(uView) * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    fragTexCoord = vertexTexCoord;
    gl_Position = uMVP * inverse(uModel) * world;
}
