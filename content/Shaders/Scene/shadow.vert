#version 330
// The projected shadow: every vertex slid along the shadow direction onto the plane at
// _ShadowHeight. _ShadowOffset holds (horizontal x, horizontal z, vertical, attenuation).
in vec3 vertexPosition;
uniform mat4 uModel;
uniform mat4 uView;
uniform mat4 uMVP;
uniform vec4 _ShadowOffset;
uniform float _ShadowHeight;
out float fragLift;
void main()
{
    vec4 world = uModel * vec4(vertexPosition, 1.0);
    vec3 toLight = vec3(_ShadowOffset.x, max(_ShadowOffset.z, 0.05), _ShadowOffset.y);
    float lift = world.y - _ShadowHeight;
    vec3 flat_ = world.xyz - toLight * (lift / toLight.y);
    flat_.y = _ShadowHeight;
    fragLift = lift;
    // uMVP = model * view * projection; the flattened point is already in the world.
    mat4 toClip = uMVP * inverse(uModel);
    gl_Position = toClip * vec4(flat_, 1.0);
}
