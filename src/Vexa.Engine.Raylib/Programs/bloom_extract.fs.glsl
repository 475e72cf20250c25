#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _L;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    float luminance = dot(c.rgb, vec3(0.2125, 0.7154, 0.0721));
    finalColor = vec4(c.rgb * clamp(luminance - _L, 0.0, 1.0), c.a);
}
