#version 330
// Shifts the image by scrolling noise where the mask camera drew something.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _NoiseTex;
uniform sampler2D _MaskTex;
uniform float _DistortTimeFactor;
uniform float _DistortStrength;
uniform float _Time;
out vec4 finalColor;
void main()
{
    vec4 noise = texture(_NoiseTex, fragTexCoord - vec2(_Time * _DistortTimeFactor));
    vec2 offset = (noise.xy - vec2(0.5)) * 2.0 * _DistortStrength;
    float mask = texture(_MaskTex, fragTexCoord).a;
    finalColor = texture(texture0, fragTexCoord + offset * mask);
}
