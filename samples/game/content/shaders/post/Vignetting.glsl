// @shader "Hidden/Vantrel/Image Effects/Vignetting"
// @property _Intensity float 5
// @property _MainTex texture white
uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif
uniform float _Intensity;

// @pass Vignetting
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    // Squared distance from the middle: 0 there, 0.5 in a corner, so the middle keeps its pixels exactly.
    vec2 d = uv - vec2(0.5);
    float shade = clamp(1.0 - dot(d, d) * _Intensity * 0.25, 0.0, 1.0);
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(c.rgb * shade, c.a);
}
#endif
