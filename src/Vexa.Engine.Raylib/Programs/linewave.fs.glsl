#version 330
// The skill line: its texture stretched along v by _WaveScale, tinted (material colour and _TintColor)
// and added over the scene.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _TintColor;
uniform float _WaveScale;
out vec4 finalColor;
void main()
{
    vec2 uv = vec2(fragTexCoord.x, fragTexCoord.y * _WaveScale);
    finalColor = 2.0 * fragColor * colDiffuse * _TintColor * texture(texture0, uv);
}
