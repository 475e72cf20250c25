#version 330
// Four taps down to the working size, keeping what is brighter than the fade threshold.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _MainTex_TexelSize;
uniform float _FadeAmount;
out vec4 finalColor;
void main()
{
    vec2 t = _MainTex_TexelSize.xy;
    vec4 c = texture(texture0, fragTexCoord + vec2(-t.x, -t.y)) + texture(texture0, fragTexCoord + vec2(t.x, -t.y))
           + texture(texture0, fragTexCoord + vec2(-t.x, t.y)) + texture(texture0, fragTexCoord + vec2(t.x, t.y));
    c *= 0.25;
    finalColor = vec4(max(c.rgb - vec3(_FadeAmount), vec3(0.0)), c.a);
}
