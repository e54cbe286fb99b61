#version 330
// Ten travelling waves summed on the water's grid. waveData[i] = (amplitude, direction in degrees,
// wavelength, spreads from an origin), waveData[10 + i] = (origin x, origin z); positions are taken
// relative to the terrain (_TerrainPos) so the waves stay put when the water tile moves with it.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 uMVP;
uniform mat4 uModel;
uniform mat4 uView;
uniform vec4 waveData[20];
uniform float _WaveSpeed;
uniform vec4 _TerrainPos;
uniform float _SceneTime;
out vec3 fragWorld;
out vec3 fragNormal;
out vec3 fragEye;
out float fragCrest;

void main()
{
    vec4 world = uModel * vec4(vertexPosition, 1.0);
    vec2 p = world.xz - _TerrainPos.xz;
    float height = 0.0;
    vec2 slope = vec2(0.0);
    for (int i = 0; i < 10; i++)
    {
        vec4 w = waveData[i];
        if (w.z <= 0.0) continue;
        vec2 d = w.w > 0.5 ? normalize(p - waveData[10 + i].xy + 1e-4) : vec2(cos(radians(w.y)), sin(radians(w.y)));
        float k = 6.2831853 / w.z;
        float c = sqrt(9.8 / k) * _WaveSpeed;
        float f = k * (dot(d, p) - c * _SceneTime);
        float a = w.x * 0.1;
        height += a * sin(f);
        slope += a * k * d * cos(f);
    }
    world.y += height;
    fragWorld = world.xyz;
    fragNormal = normalize(vec3(-slope.x, 1.0, -slope.y));
    fragEye = (inverse(uView) * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    fragCrest = height;
    gl_Position = uMVP * inverse(uModel) * world;
}
