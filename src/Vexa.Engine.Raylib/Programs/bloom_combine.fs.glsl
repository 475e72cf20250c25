#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _Bloom;
uniform float _BloomAmount;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(c.rgb + texture(_Bloom, fragTexCoord).rgb * _BloomAmount, c.a);
}
