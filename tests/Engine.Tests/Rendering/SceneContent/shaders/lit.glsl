// @shader "Valley/Lit"
// @tags RenderType=Opaque
// @property _Color color (1, 1, 1, 1)
// Lambert from the scene's sun, a sky-coloured ambient, linear fog from the scene's globals.
uniform vec4 _Color;
uniform vec4 _LightDir;
uniform vec4 _LightColor;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
uniform mat4 _Object2World;
uniform mat4 _World2Object;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 2) in vec3 vertexNormal;
uniform mat4 mvp;
out vec3 world;
out vec3 normal;
void main()
{
    world = (_Object2World * vec4(vertexPosition, 1.0)).xyz;
    normal = normalize((vec4(vertexNormal, 0.0) * _World2Object).xyz);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

// @pass
// @cull off
#ifdef FRAGMENT
in vec3 world;
in vec3 normal;
out vec4 c;
void main()
{
    float lambert = max(dot(normalize(normal), _LightDir.xyz), 0.0);
    vec3 lit = _Color.rgb * (vec3(0.35, 0.38, 0.45) + _LightColor.rgb * lambert);
    float fog = _FogParams.w * clamp((length(world - _WorldSpaceCameraPos.xyz) - _FogParams.x) * _FogParams.z, 0.0, 1.0);
    c = vec4(mix(lit, _FogColor.rgb, fog), 1.0);
}
#endif
