#version 330
// The ribbon is added over the scene from both faces; it fades towards its tail and towards both edges
// (u = 0 and 1), and the second coordinate's x scales the whole strength. Uploads flip v, so the head
// (v = 0) arrives as 1.
in vec2 fragTexCoord;
in vec2 fragTexCoord2;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
out vec4 finalColor;
void main()
{
    vec4 c = fragColor * colDiffuse * texture(texture0, fragTexCoord);
    float across = 1.0 - abs(fragTexCoord.x * 2.0 - 1.0);
    float along = clamp(fragTexCoord.y, 0.0, 1.0);
    c.a *= clamp(fragTexCoord2.x, 0.0, 1.0) * along * (0.35 + 0.65 * across);
    finalColor = c;
}
