#version 330
in vec4 shadowCoord;
in vec4 clipCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec2 uv = shadowCoord.xy / max(abs(shadowCoord.w), 0.0001);
    if (uv.x < 0.0 || uv.x > 1.0 || uv.y < 0.0 || uv.y > 1.0) discard;
    float shade = texture(texture0, uv).a;
    if (shade <= 0.003) discard;
    finalColor = vec4(0.0, 0.0, 0.0, clamp(shade, 0.0, 1.0) * 0.7);
}
