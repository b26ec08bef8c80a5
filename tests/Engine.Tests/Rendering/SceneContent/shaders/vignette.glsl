// @shader "Valley/Vignette"
// @property _MainTex texture white
// @property _Strength float 0.6
// Darkens the corners: untouched inside 0.5 of the half-diagonal, by _Strength at the corners.
uniform sampler2D _MainTex;
uniform float _Strength;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif

// @pass
// @ztest always
// @zwrite off
#ifdef FRAGMENT
in vec2 uv;
out vec4 c;
void main()
{
    float r = length(uv - vec2(0.5)) / length(vec2(0.5));
    c = vec4(texture(_MainTex, uv).rgb * (1.0 - _Strength * smoothstep(0.5, 1.0, r)), 1.0);
}
#endif
