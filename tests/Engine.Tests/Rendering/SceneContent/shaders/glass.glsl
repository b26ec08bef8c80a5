// @shader "Valley/Glass"
// @tags RenderType=Transparent
// @property _Color color (0.6, 0.8, 1, 1)
// @property _GrabTex texture black
// A window pane: the opaque image behind it (copied by a command list into _GrabTex), tinted.
uniform vec4 _Color;
uniform sampler2D _GrabTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
uniform mat4 mvp;
out vec4 clip;
void main() { clip = mvp * vec4(vertexPosition, 1.0); gl_Position = clip; }
#endif

// @pass
// @cull off
// @zwrite off
// @queue Transparent
#ifdef FRAGMENT
in vec4 clip;
out vec4 c;
void main()
{
    vec2 ndc = clip.xy / clip.w;
    c = vec4(texture(_GrabTex, vec2(0.5 + 0.5 * ndc.x, 0.5 - 0.5 * ndc.y)).rgb * _Color.rgb, 1.0);
}
#endif
