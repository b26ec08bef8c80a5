// @shader "Hidden/Vantrel/Image Effects/Radial Blur"
// @property _BlurSpread float 0.5
// @property _BlurRange float 5
// @property _MainTex texture white
uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif
uniform float _BlurSpread;
uniform float _BlurRange;

// @pass RadialBlur
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    // Eight taps towards the middle; the reach grows with the distance from it, so the middle stays sharp.
    vec2 toMiddle = vec2(0.5) - uv;
    float edge = clamp(length(toMiddle) * _BlurRange * 0.4, 0.0, 1.0);
    float reach = _BlurSpread * edge * edge * 0.12;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 8; i++)
        sum += texture(_MainTex, uv + toMiddle * reach * (float(i) / 7.0));
    finalColor = sum / 8.0;
}
#endif
