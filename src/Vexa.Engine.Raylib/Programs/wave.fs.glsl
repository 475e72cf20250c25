#version 330
// A ring running out from the centre of the screen, bending the image across its width.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform float _Time;
out vec4 finalColor;
void main()
{
    vec2 aspect = vec2(_MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0), 1.0);
    vec2 d = (fragTexCoord - vec2(0.5)) * aspect;
    float dist = length(d);
    float band = clamp(1.0 - abs(dist - _curWaveDis) / max(_waveWidth, 0.0001), 0.0, 1.0);
    float bend = sin(dist * _distanceFactor + _Time * _timeFactor) * _totalFactor * 0.01 * band;
    vec2 dir = dist > 0.0001 ? d / dist : vec2(0.0);
    finalColor = texture(texture0, fragTexCoord + dir * bend / aspect);
}
