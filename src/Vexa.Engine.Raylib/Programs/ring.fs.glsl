#version 330
// The diffuse ring over the blurred image (texture0): lighter inside the growing radius, the edge broken
// up by noise.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D _NoiseTex;
uniform vec4 _MainTex_TexelSize;
uniform float _curWaveDis;
uniform float _NoisePow;
out vec4 finalColor;
void main()
{
    vec2 aspect = vec2(_MainTex_TexelSize.z / max(_MainTex_TexelSize.w, 1.0), 1.0);
    float dist = length((fragTexCoord - vec2(0.5)) * aspect);
    float noise = (texture(_NoiseTex, fragTexCoord * 3.0).r - 0.5) * _NoisePow;
    float inside = smoothstep(_curWaveDis - 0.05, _curWaveDis + 0.05, dist + noise);
    vec4 blurred = texture(texture0, fragTexCoord);
    finalColor = mix(vec4(blurred.rgb * 0.85 + vec3(0.1), blurred.a), blurred, inside);
}
