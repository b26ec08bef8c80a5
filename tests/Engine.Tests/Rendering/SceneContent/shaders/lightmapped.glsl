// @shader "Valley/Lightmapped"
// @tags RenderType=Opaque
// @property _Color color (1, 1, 1, 1)
// Baked light only: the colour times the lightmap's texel, fogged like the lit shader.
uniform vec4 _Color;
uniform sampler2D _LightMap;
uniform vec4 _LightMapST;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
uniform mat4 _Object2World;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 5) in vec2 vertexTexCoord2;
uniform mat4 mvp;
out vec3 world;
out vec2 uv;
void main()
{
    world = (_Object2World * vec4(vertexPosition, 1.0)).xyz;
    uv = vertexTexCoord2 * _LightMapST.xy + _LightMapST.zw;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

// @pass
// @cull off
#ifdef FRAGMENT
in vec3 world;
in vec2 uv;
out vec4 c;
void main()
{
    vec3 baked = _Color.rgb * texture(_LightMap, uv).rgb;
    float fog = _FogParams.w * clamp((length(world - _WorldSpaceCameraPos.xyz) - _FogParams.x) * _FogParams.z, 0.0, 1.0);
    c = vec4(mix(baked, _FogColor.rgb, fog), 1.0);
}
#endif
