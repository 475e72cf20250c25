#version 330
// Particle quads come in world space (mirrored on z only), so x and y are the world's.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec2 worldXY;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    worldXY = vertexPosition.xy;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
