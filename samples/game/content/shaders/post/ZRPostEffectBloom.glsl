// @shader "Hidden/Vantrel/Image Effects/ZRPostEffect Bloom"
// The combined effect's bloom pyramid, in linear light: pass 0 thresholds the gamma-encoded image with a soft
// knee into the first half-size level, pass 1 halves a level, pass 2 adds the level below, tent-filtered, to
// "_BaseTex".
// @property _MainTex texture white
// @property _BaseTex texture black
// @property _Threshold vector (1, 0.5, 1, 0.5)
// @property _SampleScale float 1

uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif

#ifdef FRAGMENT
// Four bilinear taps a texel apart: a 4 × 4 box of the level above.
vec3 Box4(vec2 p)
{
    vec2 t = 1.0 / vec2(textureSize(_MainTex, 0));
    return 0.25 * (texture(_MainTex, p + vec2(-t.x, -t.y)).rgb + texture(_MainTex, p + vec2(t.x, -t.y)).rgb
                 + texture(_MainTex, p + vec2(-t.x, t.y)).rgb + texture(_MainTex, p + vec2(t.x, t.y)).rgb);
}
#endif

// @subshader
// @pass Prefilter
// @cull off
// @zwrite off
// @ztest always
#ifdef FRAGMENT
uniform vec4 _Threshold;
in vec2 uv;
out vec4 finalColor;
void main()
{
    vec3 c = pow(max(Box4(uv), vec3(0.0)), vec3(2.2));
    float br = max(c.r, max(c.g, c.b));
    // Soft knee: a quadratic ramp over [t - knee, t + knee], then the plain excess over t.
    float rq = clamp(br - _Threshold.y, 0.0, _Threshold.z);
    rq = _Threshold.w * rq * rq;
    c *= max(rq, br - _Threshold.x) / max(br, 0.00001);
    finalColor = vec4(c, 1.0);
}
#endif

// @pass Down
// @cull off
// @zwrite off
// @ztest always
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main() { finalColor = vec4(Box4(uv), 1.0); }
#endif

// @pass Up
// @cull off
// @zwrite off
// @ztest always
#ifdef FRAGMENT
uniform sampler2D _BaseTex;
uniform float _SampleScale;
in vec2 uv;
out vec4 finalColor;
void main()
{
    vec2 t = _SampleScale / vec2(textureSize(_MainTex, 0));
    vec3 s = texture(_MainTex, uv + vec2(-t.x, -t.y)).rgb + texture(_MainTex, uv + vec2(t.x, -t.y)).rgb
           + texture(_MainTex, uv + vec2(-t.x, t.y)).rgb + texture(_MainTex, uv + vec2(t.x, t.y)).rgb;
    s += 2.0 * (texture(_MainTex, uv + vec2(t.x, 0.0)).rgb + texture(_MainTex, uv - vec2(t.x, 0.0)).rgb
              + texture(_MainTex, uv + vec2(0.0, t.y)).rgb + texture(_MainTex, uv - vec2(0.0, t.y)).rgb);
    s = (s + 4.0 * texture(_MainTex, uv).rgb) / 16.0;
    finalColor = vec4(texture(_BaseTex, uv).rgb + s, 1.0);
}
#endif
