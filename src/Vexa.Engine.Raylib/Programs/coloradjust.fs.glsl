#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform float _Brightness;
uniform float _Saturation;
uniform float _Contrast;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord);
    vec3 rgb = c.rgb * _Brightness;
    float luminance = dot(rgb, vec3(0.2125, 0.7154, 0.0721));
    rgb = mix(vec3(luminance), rgb, _Saturation);
    rgb = mix(vec3(0.5), rgb, _Contrast);
    finalColor = vec4(rgb, c.a);
}
