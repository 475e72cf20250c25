#version 330
// The fade colour over the image by _Opacity (0 leaves the image as it is).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform float _Opacity;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    finalColor = vec4(mix(c.rgb, _Color.rgb, clamp(_Opacity, 0.0, 1.0)), c.a);
}
