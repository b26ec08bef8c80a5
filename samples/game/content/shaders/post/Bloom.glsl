// @shader "Hidden/Vantrel/Image Effects/Bloom"
// Two sets of passes on one shader: the pyramid of the combined effect (the group's first keyword, in use when a
// material enables neither) and the separable blur of the single-purpose bloom and glow (BLOOM_BLUR).
// @keywords BLOOM_PYRAMID BLOOM_BLUR
// @property _Threshold vector (1, 0.5, 1, 0.5)
// @property _SampleScale float 1
// @property _BaseTex texture black
// @property _Parameter vector (0, 0, 0.27, 1.37)
// @property _OffsetsA vector (0, 0, 0, 0)
// @property _OffsetsB vector (0, 0, 0, 0)
// @property _Bloom texture black
// @property _MainTex texture white
uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif
uniform vec4 _Threshold;
uniform float _SampleScale;
uniform sampler2D _BaseTex;
uniform vec4 _Parameter;
uniform vec4 _OffsetsA;
uniform vec4 _OffsetsB;
uniform sampler2D _Bloom;

float Brightness(vec3 c) { return max(c.r, max(c.g, c.b)); }

// The pyramid's threshold: (t, t - knee, 2 knee, 0.25 / knee), a quadratic knee below t and linear above.
vec3 KneeCurve(vec3 c)
{
    float br = Brightness(c);
    float rq = clamp(br - _Threshold.y, 0.0, _Threshold.z);
    rq = _Threshold.w * rq * rq;
    return c * max(rq, br - _Threshold.x) / max(br, 0.00001);
}

// The blur's threshold: _Parameter.z with a knee an eighth of it below, scaled by _Parameter.w. The knee stays
// narrow because the strength grows as 1 / (1 - threshold).
vec3 SoftThreshold(vec3 c)
{
    float t = _Parameter.z;
    float knee = max(t * 0.125, 0.00001);
    float br = Brightness(c);
    float soft = clamp(br - t + knee, 0.0, 2.0 * knee);
    soft = soft * soft / (4.0 * knee);
    return c * max(soft, br - t) / max(br, 0.00001) * _Parameter.w;
}

vec3 Box4(sampler2D tex, vec2 at, vec2 texel)
{
    vec4 d = texel.xyxy * vec4(-1.0, -1.0, 1.0, 1.0);
    return (texture(tex, at + d.xy).rgb + texture(tex, at + d.zy).rgb + texture(tex, at + d.xw).rgb + texture(tex, at + d.zw).rgb) * 0.25;
}

vec3 Tent9(sampler2D tex, vec2 at, vec2 texel)
{
    vec4 d = texel.xyxy * vec4(1.0, 1.0, -1.0, 0.0) * _SampleScale;
    vec3 s = texture(tex, at - d.xy).rgb + texture(tex, at - d.wy).rgb * 2.0 + texture(tex, at - d.zy).rgb
        + texture(tex, at + d.zw).rgb * 2.0 + texture(tex, at).rgb * 4.0 + texture(tex, at + d.xw).rgb * 2.0
        + texture(tex, at + d.zy).rgb + texture(tex, at + d.wy).rgb * 2.0 + texture(tex, at + d.xy).rgb;
    return s / 16.0;
}

// Five taps along one axis: the middle and the two offset pairs.
vec4 Blur5(vec2 at)
{
    return texture(_MainTex, at) * 0.3
        + (texture(_MainTex, at + _OffsetsB.xy) + texture(_MainTex, at + _OffsetsB.zw)) * 0.25
        + (texture(_MainTex, at + _OffsetsA.xy) + texture(_MainTex, at + _OffsetsA.zw)) * 0.1;
}

// @pass ThresholdOrCombine
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
#if defined(BLOOM_BLUR)
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(c.rgb + texture(_Bloom, uv).rgb, c.a);
#else
    // The image is in gamma space, the threshold in linear: the pyramid works in linear.
    vec3 c = pow(Box4(_MainTex, uv, 1.0 / vec2(textureSize(_MainTex, 0))), vec3(2.2));
    finalColor = vec4(KneeCurve(c), 1.0);
#endif
}
#endif

// @pass DownOrThreshold
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
#if defined(BLOOM_BLUR)
    vec3 c = (texture(_MainTex, uv + _OffsetsA.xy).rgb + texture(_MainTex, uv + _OffsetsA.zw).rgb
        + texture(_MainTex, uv + _OffsetsB.xy).rgb + texture(_MainTex, uv + _OffsetsB.zw).rgb) * 0.25;
    finalColor = vec4(SoftThreshold(c), 1.0);
#else
    finalColor = vec4(Box4(_MainTex, uv, 1.0 / vec2(textureSize(_MainTex, 0))), 1.0);
#endif
}
#endif

// @pass UpOrBlur
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
#if defined(BLOOM_BLUR)
    finalColor = Blur5(uv);
#else
    finalColor = vec4(texture(_BaseTex, uv).rgb + Tent9(_MainTex, uv, 1.0 / vec2(textureSize(_MainTex, 0))), 1.0);
#endif
}
#endif

// @pass Glow
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    // Glow screens the blur over the image, so it never blows a bright pixel past white.
    vec4 c = texture(_MainTex, uv);
    vec3 g = clamp(texture(_Bloom, uv).rgb, 0.0, 1.0);
    finalColor = vec4(1.0 - (1.0 - c.rgb) * (1.0 - g), c.a);
}
#endif
