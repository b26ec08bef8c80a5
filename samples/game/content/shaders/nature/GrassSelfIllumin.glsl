// @shader "Vantrel/Nature/Grass (Self-Illumin Transparent Cutout)"
// @tags RenderType=TransparentCutout
// @property _MainTex texture white
// @property _Cutoff range(0, 1) 0.5
// @property _Sway float 0.25
// @property _IllumStrength float 1
// @property _SpecIllumReflTex texture black
// Alpha-cut grass lit by its lightmap. The top of the picture (v = 0) bends along "_Wind" by its strength;
// the root stays put. Merged grass has its vertices in world space and its lightmap coordinates baked.
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform sampler2D _LightMap;
uniform vec4 _LightMapST;
uniform float _Cutoff;
uniform float _Sway;
uniform vec4 _Wind;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
uniform mat4 _Object2World;
uniform mat4 _WorldToCamera;
uniform mat4 _CameraProjection;
uniform float _IllumStrength;
uniform sampler2D _SpecIllumReflTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;
layout(location = 5) in vec2 vertexTexCoord2;
out vec2 uv;
out vec2 lightUv;
out vec4 tint;
out vec3 world;
void main()
{
    world = (_Object2World * vec4(vertexPosition, 1.0)).xyz;
    world += _Wind.xyz * (_Wind.w * _Sway * (1.0 - vertexTexCoord.y));
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    lightUv = vertexTexCoord2 * _LightMapST.xy + _LightMapST.zw;
    tint = vertexColor;
    gl_Position = _CameraProjection * (_WorldToCamera * vec4(world, 1.0));
}
#endif

// @pass
// @cull off
// @queue AlphaTest
#ifdef FRAGMENT
in vec2 uv;
in vec2 lightUv;
in vec4 tint;
in vec3 world;
out vec4 c;
void main()
{
    vec4 albedo = texture(_MainTex, uv) * tint;
    if (albedo.a < _Cutoff) discard;
    vec3 lit = albedo.rgb * texture(_LightMap, lightUv).rgb;
    lit += albedo.rgb * texture(_SpecIllumReflTex, uv).rgb * _IllumStrength;
    float fog = _FogParams.w * clamp((length(world - _WorldSpaceCameraPos.xyz) - _FogParams.x) * _FogParams.z, 0.0, 1.0);
    c = vec4(mix(lit, _FogColor.rgb, fog), 1.0);
}
#endif
