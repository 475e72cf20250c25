#version 330
// The distortion mask: full strength wherever an object on the mask camera's layer stands, cut by its own
// texture's alpha (the object's colour does not weaken it).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    finalColor = vec4(1.0, 1.0, 1.0, texture(texture0, fragTexCoord).a * fragColor.a);
}
