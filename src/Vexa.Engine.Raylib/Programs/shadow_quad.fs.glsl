#version 330
// A caster's quad in the shadow texture: a soft round spot of its colour and opacity.
in vec2 fragTexCoord;
in vec4 fragColor;
out vec4 finalColor;
void main()
{
    float r = length(fragTexCoord - vec2(0.5)) * 2.0;
    float spot = 1.0 - smoothstep(0.35, 1.0, r);
    finalColor = vec4(fragColor.rgb, fragColor.a * spot);
}
