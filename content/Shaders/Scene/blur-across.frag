#version 330
// A nine-tap Gaussian along the rows (pass 1), two texels apart per tap for a wide, cheap blur.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;
const float WEIGHTS[5] = float[](0.227027, 0.1945946, 0.1216216, 0.054054, 0.016216);
void main()
{
    vec2 step = vec2(1.0,0.0) * 2.0 / vec2(textureSize(_MainTex, 0));
    vec3 c = texture(_MainTex, fragTexCoord).rgb * WEIGHTS[0];
    for (int i = 1; i < 5; i++)
    {
        c += texture(_MainTex, fragTexCoord + step * float(i)).rgb * WEIGHTS[i];
        c += texture(_MainTex, fragTexCoord - step * float(i)).rgb * WEIGHTS[i];
    }
    finalColor = vec4(c, 1.0);
}
