// @shader "Vantrel/WeaponTrail/Additive"
// A weapon trail's ribbon: vertex colour × _Color × _Brightness, strongest at the weapon (u = 0) and
// fading to nothing at the oldest end (u = 1); both faces drawn, no depth writes.
// @tags Queue=Transparent RenderType=Transparent IgnoreProjector=True
// @property _MainTex texture white
// @property _Color color (1, 1, 1, 1)
// @property _Brightness float 1
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Brightness;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
void main()
{
    uv = vertexTexCoord;
    tint = vertexColor * _Color;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

// @pass
// @blend SrcAlpha One
// @zwrite off
// @cull off
// @queue Transparent
#ifdef FRAGMENT
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv) * tint;
    finalColor = vec4(c.rgb * _Brightness, c.a * (1.0 - uv.x));
}
#endif
