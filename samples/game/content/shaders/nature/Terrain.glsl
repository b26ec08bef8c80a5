// @shader "Vantrel/Terrain"
// @tags RenderType=Opaque
// @keywords _ SHADER_QUALITY_HIGH
// @property _Control texture white
// @property _Splat0 texture white
// @property _Splat1 texture white
// @property _Splat2 texture white
// @property _Splat3 texture white
// @property _LightDir vector (0, 1, 0, 0)
// Four layers blended by the splat map (_Control: one channel a layer), Lambert from "_LightDir"; on the high
// shader level per pixel, otherwise per vertex.
uniform sampler2D _Control;
uniform sampler2D _Splat0;
uniform sampler2D _Splat1;
uniform sampler2D _Splat2;
uniform sampler2D _Splat3;
uniform vec4 _Splat0_ST;
uniform vec4 _Splat1_ST;
uniform vec4 _Splat2_ST;
uniform vec4 _Splat3_ST;
uniform vec4 _LightDir;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
uniform mat4 _Object2World;
uniform mat4 _World2Object;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
uniform mat4 mvp;
out vec2 uv;
out vec3 normal;
out vec3 world;
out float vertexLight;
void main()
{
    world = (_Object2World * vec4(vertexPosition, 1.0)).xyz;
    normal = normalize((vec4(vertexNormal, 0.0) * _World2Object).xyz);
    vertexLight = max(dot(normal, normalize(_LightDir.xyz)), 0.0);
    uv = vertexTexCoord;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

// @pass
#ifdef FRAGMENT
in vec2 uv;
in vec3 normal;
in vec3 world;
in float vertexLight;
out vec4 c;
void main()
{
    vec4 splat = texture(_Control, uv);
    vec3 albedo = splat.r * texture(_Splat0, uv * _Splat0_ST.xy + _Splat0_ST.zw).rgb
                + splat.g * texture(_Splat1, uv * _Splat1_ST.xy + _Splat1_ST.zw).rgb
                + splat.b * texture(_Splat2, uv * _Splat2_ST.xy + _Splat2_ST.zw).rgb
                + splat.a * texture(_Splat3, uv * _Splat3_ST.xy + _Splat3_ST.zw).rgb;
#ifdef SHADER_QUALITY_HIGH
    float sun = max(dot(normalize(normal), normalize(_LightDir.xyz)), 0.0);
#else
    float sun = vertexLight;
#endif
    vec3 lit = albedo * (0.35 + 0.65 * sun);
    float fog = _FogParams.w * clamp((length(world - _WorldSpaceCameraPos.xyz) - _FogParams.x) * _FogParams.z, 0.0, 1.0);
    c = vec4(mix(lit, _FogColor.rgb, fog), 1.0);
}
#endif
