// @shader "Vantrel/Water/Reflective"
// @tags RenderType=Transparent
// @keywords WATER_SIMPLE WATER_REFLECTIVE
// @property _BumpMap texture gray
// @property _ReflectionTex texture black
// @property _ScreenCopyTexture texture gray
// @property _Color color (0.55, 0.75, 0.8, 1)
// @property _HorizonColor color (0.2, 0.35, 0.45, 1)
// @property WaveSpeed vector (19, 9, -16, -7)
// @property _WaveScale float 0.06
// @property _ReflDistort float 0.05
// @property _RefrDistort float 0.04
// @property _Reflectivity range(0, 1) 0.6
// Two scrolled samples of the wave picture bend the view: the scene behind through the screen copy, tinted,
// and, in the reflective mode, the planar reflection mixed in by a Fresnel term. The simple mode mixes in
// the horizon colour instead.
uniform sampler2D _BumpMap;
uniform sampler2D _ReflectionTex;
uniform sampler2D _ScreenCopyTexture;
uniform vec4 _Color;
uniform vec4 _HorizonColor;
uniform vec4 _WaveScale4;
uniform vec4 _WaveOffset;
uniform float _ReflDistort;
uniform float _RefrDistort;
uniform float _Reflectivity;
uniform vec4 _WorldSpaceCameraPos;
uniform mat4 _Object2World;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
uniform mat4 mvp;
out vec4 clip;
out vec3 world;
out vec2 wave0;
out vec2 wave1;
void main()
{
    world = (_Object2World * vec4(vertexPosition, 1.0)).xyz;
    wave0 = world.xz * _WaveScale4.xy + _WaveOffset.xy;
    wave1 = world.xz * _WaveScale4.zw + _WaveOffset.zw;
    clip = mvp * vec4(vertexPosition, 1.0);
    gl_Position = clip;
}
#endif

// @pass
// @cull off
// @zwrite off
// @queue Transparent-100
#ifdef FRAGMENT
in vec4 clip;
in vec3 world;
in vec2 wave0;
in vec2 wave1;
out vec4 c;
void main()
{
    vec2 bump = (texture(_BumpMap, wave0).rg + texture(_BumpMap, wave1).rg) - 1.0;
    vec2 ndc = clip.xy / clip.w;
    vec2 screen = vec2(0.5 + 0.5 * ndc.x, 0.5 - 0.5 * ndc.y);
    vec3 behind = texture(_ScreenCopyTexture, screen + bump * _RefrDistort).rgb * _Color.rgb;
    vec3 view = normalize(_WorldSpaceCameraPos.xyz - world);
    float fresnel = _Reflectivity * pow(1.0 - clamp(view.y, 0.0, 1.0), 2.0) + (1.0 - _Reflectivity) * 0.25;
#ifdef WATER_REFLECTIVE
    vec3 mirrored = texture(_ReflectionTex, screen + bump * _ReflDistort).rgb;
    c = vec4(mix(behind, mirrored, clamp(fresnel + 0.35, 0.0, 1.0)), 1.0);
#else
    c = vec4(mix(behind, _HorizonColor.rgb, fresnel), 1.0);
#endif
}
#endif
