// @shader "Vantrel/Transparent/Cutout/Diffuse"
// @tags RenderType=TransparentCutout
// @keywords _ SHADOW_ON
// @keywords SHADER_QUALITY_HIGH SHADER_QUALITY_MEDIUM SHADER_QUALITY_LOW
// @property _Color color (1, 1, 1, 1)
// @property _MainTex texture white
// @property _LightMap texture white
// @property _LightMapST vector (0, 0, 0, 0)
// @property _ShadowTex texture black
// @property _Cutoff range(0, 1) 0.5
// Lit diffuse with lightmaps and linear fog, darkened by the projector shadow under "SHADOW_ON".
// SHADER_QUALITY_HIGH: per-pixel light, four-tap shadow edge; MEDIUM: one shadow tap; LOW: light per vertex.
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform sampler2D _LightMap;
uniform vec4 _LightMapST;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
uniform mat4 _Object2World;
uniform mat4 _World2Object;
uniform sampler2D _ShadowTex;
uniform mat4 _ShadowMatrix;
uniform vec4 _ShadowCol;
uniform float _Cutoff;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 5) in vec2 vertexTexCoord2;
uniform mat4 mvp;
out vec2 uv;
out vec2 lightUv;
out vec3 world;
out vec3 normal;
out float vertexLight;
void main()
{
    vec4 p = vec4(vertexPosition, 1.0);
    world = (_Object2World * p).xyz;
    normal = normalize((vec4(vertexNormal, 0.0) * _World2Object).xyz);
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    lightUv = vertexTexCoord2 * _LightMapST.xy + _LightMapST.zw;
    vertexLight = max(dot(normal, _LightDir.xyz), 0.0);
    gl_Position = mvp * p;
}
#endif

// @pass
// @cull off
// @queue AlphaTest
#ifdef FRAGMENT
in vec2 uv;
in vec2 lightUv;
in vec3 world;
in vec3 normal;
in float vertexLight;
out vec4 c;

// The projector shadow: 1 where the map is set. High quality softens the edge with four taps.
float shadow()
{
#ifdef SHADOW_ON
    vec4 sp = _ShadowMatrix * vec4(world, 1.0);
    if (sp.w <= 0.0) return 0.0;
    vec2 st = sp.xy / sp.w;
    // Outside the map nothing is shadowed, whatever the target's wrap.
    if (any(lessThan(st, vec2(0.0))) || any(greaterThan(st, vec2(1.0)))) return 0.0;
#ifdef SHADER_QUALITY_HIGH
    vec2 d = 0.5 / vec2(textureSize(_ShadowTex, 0));
    return 0.25 * (texture(_ShadowTex, st + vec2(-d.x, -d.y)).r + texture(_ShadowTex, st + vec2(d.x, -d.y)).r
                 + texture(_ShadowTex, st + vec2(-d.x, d.y)).r + texture(_ShadowTex, st + vec2(d.x, d.y)).r);
#else
    return texture(_ShadowTex, st).r;
#endif
#else
    return 0.0;
#endif
}

vec3 light()
{
    // A lightmapped renderer gets its scale and offset; others are lit by the sun.
    if (_LightMapST.x != 0.0) return texture(_LightMap, lightUv).rgb;
#ifdef SHADER_QUALITY_LOW
    float lambert = vertexLight;
#else
    float lambert = max(dot(normalize(normal), _LightDir.xyz), 0.0);
#endif
    return vec3(0.35, 0.38, 0.45) + _LightColor.rgb * lambert;
}

vec3 fogged(vec3 col)
{
    float fog = _FogParams.w * clamp((length(world - _WorldSpaceCameraPos.xyz) - _FogParams.x) * _FogParams.z, 0.0, 1.0);
    return mix(col, _FogColor.rgb, fog);
}

void main()
{
    vec4 albedo = texture(_MainTex, uv) * _Color;
    if (albedo.a < _Cutoff) discard;
    vec3 col = albedo.rgb * light();
    col *= mix(vec3(1.0), _ShadowCol.rgb, shadow());
    c = vec4(fogged(col), 1.0);
}
#endif
