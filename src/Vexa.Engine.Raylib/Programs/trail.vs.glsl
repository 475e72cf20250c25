#version 330
// The weapon ribbon: world-space vertices with their colours and both coordinate sets.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 texST;
out vec2 fragTexCoord;
out vec2 fragTexCoord2;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord * texST.zw + texST.xy;
    fragTexCoord2 = vertexTexCoord2;
    fragColor = vertexColor;
    gl_Position = mvp * Skin(vec4(vertexPosition, 1.0));
}
