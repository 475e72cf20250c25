#version 330
// The receiver's own vertices in the shadow texture's space (_GlobalProjector) and in the clip space of the
// projector (_GlobalProjectorClip), both from model space.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 _GlobalProjector;
uniform mat4 _GlobalProjectorClip;
out vec4 shadowCoord;
out vec4 clipCoord;
void main()
{
    vec4 p = vec4(vertexPosition, 1.0);
    shadowCoord = _GlobalProjector * p;
    clipCoord = _GlobalProjectorClip * p;
    gl_Position = mvp * p;
}
