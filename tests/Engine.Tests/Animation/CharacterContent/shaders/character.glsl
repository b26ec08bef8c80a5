// @shader "Character/Lit"
// @tags RenderType=Opaque
// @keywords _ SKINNED
// @property _Color color (1, 1, 1, 1)
// The skinning of docs/skinning.md with normals skinned too, vertex colours, Lambert from the scene's sun
// over a sky-coloured ambient.
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform mat4 _World2Object;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
uniform mat4 mvp;
#ifdef SKINNED
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[64];
#endif
out vec3 normal;
out vec4 tint;
void main()
{
    vec4 p = vec4(vertexPosition, 1.0);
    vec4 n = vec4(vertexNormal, 0.0);
#ifdef SKINNED
    mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
              + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
              + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
              + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
    p = skin * p;
    n = skin * n;
#endif
    normal = normalize((n * _World2Object).xyz);
    tint = vertexColor * _Color;
    gl_Position = mvp * p;
}
#endif

// @pass
// @cull off
#ifdef FRAGMENT
in vec3 normal;
in vec4 tint;
out vec4 c;
void main()
{
    float lambert = max(dot(normalize(normal), _LightDir.xyz), 0.0);
    c = vec4(tint.rgb * (vec3(0.42, 0.45, 0.52) + _LightColor.rgb * lambert * 0.75), 1.0);
}
#endif
