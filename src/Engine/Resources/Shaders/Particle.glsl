// The engine's particle shaders without their name and blending: ParticleShaders puts "@shader NAME" before this
// text and the pass's "@blend" after it (alpha-blended: SrcAlpha OneMinusSrcAlpha; added: SrcAlpha One).
// @tags Queue=Transparent RenderType=Transparent IgnoreProjector=True
// @property _MainTex texture white
// @property _TintColor color (1, 1, 1, 1)
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _TintColor;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;
uniform mat4 mvp;
out vec2 uv;
out vec4 tint;
void main()
{
    uv = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
    tint = vertexColor * _TintColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

// @pass
// @zwrite off
// @cull off
// @queue Transparent
#ifdef FRAGMENT
in vec2 uv;
in vec4 tint;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, uv) * tint; }
#endif
