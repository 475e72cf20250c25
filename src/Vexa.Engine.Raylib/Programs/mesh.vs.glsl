#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform vec4 texST;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord * texST.zw + texST.xy;
    fragColor = vertexColor;
    gl_Position = mvp * Skin(vec4(vertexPosition, 1.0));
}
