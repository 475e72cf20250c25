// Inserted after the version line of every mesh vertex stage. Skinned draws (SKINNED defined) blend four skin
// matrices per vertex, already in world space, so the model part of mvp is the identity for them.
#ifdef SKINNED
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 skinMatrices[128];
vec4 Skin(vec4 p)
{
    mat4 s = skinMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
           + skinMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
           + skinMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
           + skinMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
    return s * p;
}
#else
vec4 Skin(vec4 p)
{
    return p;
}
#endif
