#version 330
// One direction of a five-tap Gaussian; the other direction is the next pass.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform vec4 _BlurDirection;
uniform float _BlurSize;
out vec4 finalColor;
void main()
{
    vec2 step = _BlurDirection.xy * _MainTex_TexelSize.xy * _BlurSize;
    vec4 c = texture(texture0, fragTexCoord) * 0.4026;
    c += texture(texture0, fragTexCoord + step) * 0.2442;
    c += texture(texture0, fragTexCoord - step) * 0.2442;
    c += texture(texture0, fragTexCoord + 2.0 * step) * 0.0545;
    c += texture(texture0, fragTexCoord - 2.0 * step) * 0.0545;
    finalColor = c;
}
