#version 330
// Effects under an interface mask show only inside _Area (world x min, y min, x max, y max).
in vec2 fragTexCoord;
in vec4 fragColor;
in vec2 worldXY;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Area;
out vec4 finalColor;
void main()
{
    if (worldXY.x < _Area.x || worldXY.y < _Area.y || worldXY.x > _Area.z || worldXY.y > _Area.w) discard;
    finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
}
