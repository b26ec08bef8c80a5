// @shader "Hidden/Vantrel/Shadow Caster"
// @keywords _ SKINNED
// @property _MainTex texture white
// @property _Cutoff range(0, 1) 0.5
// Replacement shader of the projector shadow: every caster writes 1 into the map; cut-out casters drop
// what their picture cuts away. Matched on the caster's "RenderType".
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform float _Cutoff;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
uniform mat4 mvp;
#ifdef SKINNED
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[64];
#endif
out vec2 uv;
void main()
{
    vec4 p = vec4(vertexPosition, 1.0);
#ifdef SKINNED
    p = (boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
       + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
       + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
       + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w) * p;
#endif
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = mvp * p;
}
#endif

// @subshader
// @tags RenderType=Opaque
// @pass
// @cull off
#ifdef FRAGMENT
out vec4 c;
void main() { c = vec4(1.0); }
#endif

// @subshader
// @tags RenderType=TransparentCutout
// @pass
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 c;
void main()
{
    if (texture(_MainTex, uv).a < _Cutoff) discard;
    c = vec4(1.0);
}
#endif
