#version 330
// A ground indicator: its texture tinted by the vertex colour, the material colour and _TintColor, alpha
// blended over the ground without writing depth.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _TintColor;
out vec4 finalColor;
void main()
{
    finalColor = fragColor * colDiffuse * _TintColor * texture(texture0, fragTexCoord);
}
