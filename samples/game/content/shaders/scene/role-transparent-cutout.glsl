// @shader "Hidden/Vantrel/Role/Transparent Transparent Cutout"
// @tags RenderType=Transparent
// @keywords _ SKINNED
// @keywords _ USE_HIGHLIGHT
// @keywords _ USE_TINTCOLOR
// @keywords SHADER_QUALITY_HIGH SHADER_QUALITY_MEDIUM SHADER_QUALITY_LOW
// @property _Color color (1, 1, 1, 1)
// @property _MainTex texture white
// @property _RimColor color (0.4, 0.45, 0.6, 1)
// @property _RimPower float 3
// @property _Brightness float 1
// @property _HighLightStrength float 0
// @property _TintMask texture black
// @property _TintColor0 color (1, 1, 1, 1)
// @property _TintColor1 color (1, 1, 1, 1)
// @property _TintColor2 color (1, 1, 1, 1)
// @property _Cutoff range(0, 1) 0.5
// @property _AlphaTex texture white
// A character: lit diffuse with rim light, "_Brightness", the hit flash ("USE_HIGHLIGHT", "_HighLightStrength")
// and body tints ("USE_TINTCOLOR"); skinned on the GPU under the engine's SKINNED. LOW drops the rim light.
// The see-through twin of the cut-out: blended by "_Color"'s alpha.
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _RimColor;
uniform float _RimPower;
uniform float _Brightness;
uniform float _HighLightStrength;
uniform sampler2D _TintMask;
uniform vec4 _TintColor0;
uniform vec4 _TintColor1;
uniform vec4 _TintColor2;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _WorldSpaceCameraPos;
uniform mat4 _Object2World;
uniform mat4 _World2Object;
uniform float _Cutoff;
uniform sampler2D _AlphaTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
uniform mat4 mvp;
#ifdef SKINNED
in vec4 vertexBoneIds;
in vec4 vertexBoneWeights;
uniform mat4 boneMatrices[64];
#endif
out vec2 uv;
out vec3 world;
out vec3 normal;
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
    world = (_Object2World * p).xyz;
    normal = normalize((n * _World2Object).xyz);
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    gl_Position = mvp * p;
}
#endif

// @pass
// @blend SrcAlpha OneMinusSrcAlpha
// @queue Transparent
#ifdef FRAGMENT
in vec2 uv;
in vec3 world;
in vec3 normal;
out vec4 c;
void main()
{
    vec4 albedo = texture(_MainTex, uv);
    albedo.a *= texture(_AlphaTex, uv).r;
    if (albedo.a < _Cutoff) discard;
#ifdef USE_TINTCOLOR
    // The mask's red, green and blue pick the three body tints.
    vec3 m = texture(_TintMask, uv).rgb;
    albedo.rgb *= mix(vec3(1.0), _TintColor0.rgb, m.r) * mix(vec3(1.0), _TintColor1.rgb, m.g) * mix(vec3(1.0), _TintColor2.rgb, m.b);
#endif
    vec3 n = normalize(normal);
    float d = dot(n, _LightDir.xyz);
    float lambert = max(d, 0.0);
    vec3 col = albedo.rgb * _Color.rgb * (vec3(0.35, 0.38, 0.45) + _LightColor.rgb * lambert) * _Brightness;
#ifndef SHADER_QUALITY_LOW
    float rim = pow(1.0 - clamp(abs(dot(n, normalize(_WorldSpaceCameraPos.xyz - world))), 0.0, 1.0), _RimPower);
    col += _RimColor.rgb * rim;
#endif
#ifdef USE_HIGHLIGHT
    col += col * _HighLightStrength + vec3(0.25) * _HighLightStrength;
#endif
    c = vec4(col, _Color.a);
}
#endif
