#version 330
// Pass 0: the screen into the smaller working texture, four source texels averaged per sample.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
out vec4 finalColor;
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec3 c = texture(_MainTex, fragTexCoord + texel * vec2(-0.5, -0.5)).rgb
           + texture(_MainTex, fragTexCoord + texel * vec2(0.5, -0.5)).rgb
           + texture(_MainTex, fragTexCoord + texel * vec2(-0.5, 0.5)).rgb
           + texture(_MainTex, fragTexCoord + texel * vec2(0.5, 0.5)).rgb;
    finalColor = vec4(c * 0.25, 1.0);
}
