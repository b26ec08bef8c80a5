// @shader "Hidden/Vantrel/Image Effects/ZRPostEffect"
// The combined post effect. Pass 0 is the composite; its keyword groups leave only the enabled effects in the
// variant. Passes 1-3 prepare inputs at reduced size: the depth-of-field blur, the sun-shaft blur and the
// sun-shaft mask. Texture coordinates have v = 0 at the top of the image; viewport points have y = 0 at the
// bottom, hence the flip of "_SunPosition".
// @property _MainTex texture white
// @property _ColorBuffer texture black
// @property _Skybox texture black
// @property _BloomTex texture black
// @property _CCRgbTex texture white
// @property _DOFBlur texture black
// @property _CameraDepthTexture texture white
// @property _SunPosition vector (0.5, 0.5, 1, 0.75)
// @property _SunColor color (1, 1, 1, 1)
// @property _BlurRadius4 vector (0.00326, 0.00326, 0, 0)
// @property _OffsetsA vector (0, 0, 0, 0)
// @property _OffsetsB vector (0, 0, 0, 0)
// @property _DOFParameter vector (50, 1, 0, 0)
// @property _CameraClip vector (0.3, 1000, 0, 0)
// @property _BloomIntensity float 0
// @property _BloomSampleScale float 1
// @property _VignettingIntensity float 5
// @property _Saturation float 1
// @property _RadialBlurWidth float 0.5
// @property _RadialBlurRange float 5

uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif

// @subshader
// @pass Composite
// @cull off
// @zwrite off
// @ztest always
// @keywords SS_OFF SS_SCREEN SS_ADD
// @keywords BLOOM_OFF BLOOM_ON
// @keywords RB_OFF RB_ON
// @keywords CC_OFF CC_SIMPLE CC_AMPLIFY
// @keywords VIGN_OFF VIGN_ON
// @keywords SAT_OFF SAT_ON
// @keywords DOF_OFF DOF_BG DOF_BGFG
#ifdef FRAGMENT
uniform sampler2D _ColorBuffer;
uniform sampler2D _BloomTex;
uniform sampler2D _CCRgbTex;
uniform sampler2D _DOFBlur;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _SunColor;
uniform vec4 _DOFParameter;
uniform vec4 _CameraClip;
uniform float _BloomIntensity;
uniform float _BloomSampleScale;
uniform float _VignettingIntensity;
uniform float _Saturation;
uniform float _RadialBlurWidth;
uniform float _RadialBlurRange;
in vec2 uv;
out vec4 finalColor;

// Eye distance from the depth buffer's 0..1 value (GL's clip z from -1 at near to 1 at far).
float EyeDepth(float d)
{
    float n = _CameraClip.x, f = _CameraClip.y;
    return 2.0 * n * f / (f + n - (d * 2.0 - 1.0) * (f - n));
}

// The last pyramid level, sampled with the tent the up passes use.
vec3 BloomAt(vec2 p)
{
    vec2 t = _BloomSampleScale / vec2(textureSize(_BloomTex, 0));
    vec3 s = texture(_BloomTex, p + vec2(-t.x, -t.y)).rgb + texture(_BloomTex, p + vec2(t.x, -t.y)).rgb
           + texture(_BloomTex, p + vec2(-t.x, t.y)).rgb + texture(_BloomTex, p + vec2(t.x, t.y)).rgb;
    s += 2.0 * (texture(_BloomTex, p + vec2(t.x, 0.0)).rgb + texture(_BloomTex, p - vec2(t.x, 0.0)).rgb
              + texture(_BloomTex, p + vec2(0.0, t.y)).rgb + texture(_BloomTex, p - vec2(0.0, t.y)).rgb);
    return (s + 4.0 * texture(_BloomTex, p).rgb) / 16.0;
}

void main()
{
    vec4 source = texture(_MainTex, uv);
    vec3 c = source.rgb;

#if defined(RB_ON)
    // Eight taps towards the centre; the blur grows with the distance from it.
    vec2 toCentre = vec2(0.5) - uv;
    vec3 blurred = vec3(0.0);
    for (int i = 0; i < 8; i++)
        blurred += texture(_MainTex, uv + toCentre * (_RadialBlurWidth * 0.25 * float(i) / 7.0)).rgb;
    blurred /= 8.0;
    c = mix(c, blurred, clamp(length(toCentre) * _RadialBlurRange, 0.0, 1.0));
#endif

#if defined(DOF_BG) || defined(DOF_BGFG)
    float behind = EyeDepth(texture(_CameraDepthTexture, uv).r) - _DOFParameter.x;
#if defined(DOF_BGFG)
    behind = abs(behind);
#endif
    float coc = clamp(behind / max(_DOFParameter.y, 0.0001), 0.0, 1.0);
    c = mix(c, texture(_DOFBlur, uv).rgb, coc);
#endif

#if defined(BLOOM_ON)
    // The pyramid is linear light; the image is gamma-encoded.
    vec3 lin = pow(max(c, vec3(0.0)), vec3(2.2)) + BloomAt(uv) * _BloomIntensity;
    c = pow(lin, vec3(1.0 / 2.2));
#endif

#if defined(SS_SCREEN) || defined(SS_ADD)
    vec3 shafts = texture(_ColorBuffer, uv).rgb * _SunColor.rgb;
#if defined(SS_SCREEN)
    c = 1.0 - (1.0 - clamp(c, 0.0, 1.0)) * (1.0 - clamp(shafts, 0.0, 1.0));
#else
    c += shafts;
#endif
#endif

#if defined(CC_SIMPLE)
    // The ramp: 256 texels a row, rows 0, 1, 2 for red, green and blue (v = 0 at the top row).
    vec3 k = clamp(c, 0.0, 1.0) * (255.0 / 256.0) + 0.5 / 256.0;
    c = vec3(texture(_CCRgbTex, vec2(k.r, 0.125)).r, texture(_CCRgbTex, vec2(k.g, 0.375)).g, texture(_CCRgbTex, vec2(k.b, 0.625)).b);
#elif defined(CC_AMPLIFY)
    // A strip of n slices of n × n texels (width n²): blue picks the slice, red and green the texel.
    float n = float(textureSize(_CCRgbTex, 0).y);
    vec3 g = clamp(c, 0.0, 1.0) * (n - 1.0);
    float slice = floor(g.b);
    float t = g.b - slice;
    vec2 p0 = vec2((slice * n + g.r + 0.5) / (n * n), (g.g + 0.5) / n);
    vec2 p1 = p0 + vec2(min(1.0, n - 1.0 - slice) / n, 0.0);
    c = mix(texture(_CCRgbTex, p0).rgb, texture(_CCRgbTex, p1).rgb, t);
#endif

#if defined(SAT_ON)
    float luma = dot(c, vec3(0.2126, 0.7152, 0.0722));
    c = mix(vec3(luma), c, _Saturation);
#endif

#if defined(VIGN_ON)
    // 1 in the middle, falling towards the corners with the fourth power of the distance.
    vec2 d = uv - vec2(0.5);
    float r2 = dot(d, d) * 2.0;
    c *= clamp(1.0 - r2 * r2 * _VignettingIntensity * 0.2, 0.0, 1.0);
#endif

    finalColor = vec4(c, source.a);
}
#endif

// @pass DOFBlur
// @cull off
// @zwrite off
// @ztest always
#ifdef FRAGMENT
uniform vec4 _OffsetsA;
uniform vec4 _OffsetsB;
in vec2 uv;
out vec4 finalColor;
void main()
{
    vec4 s = texture(_MainTex, uv) * 2.0;
    s += texture(_MainTex, uv + _OffsetsA.xy) + texture(_MainTex, uv + _OffsetsA.zw);
    s += texture(_MainTex, uv + _OffsetsB.xy) + texture(_MainTex, uv + _OffsetsB.zw);
    finalColor = s / 6.0;
}
#endif

// @pass ShaftBlur
// @cull off
// @zwrite off
// @ztest always
#ifdef FRAGMENT
uniform vec4 _SunPosition;
uniform vec4 _BlurRadius4;
in vec2 uv;
out vec4 finalColor;
void main()
{
    // Six taps stepping towards the sun: the mask is smeared away from it.
    vec2 sun = vec2(_SunPosition.x, 1.0 - _SunPosition.y);
    vec2 stride = (sun - uv) * _BlurRadius4.xy;
    vec2 p = uv;
    vec4 s = vec4(0.0);
    for (int i = 0; i < 6; i++)
    {
        s += texture(_MainTex, p);
        p += stride;
    }
    finalColor = s / 6.0;
}
#endif

// @pass ShaftMask
// @cull off
// @zwrite off
// @ztest always
#ifdef FRAGMENT
uniform sampler2D _Skybox;
uniform vec4 _SunPosition;
in vec2 uv;
out vec4 finalColor;
void main()
{
    // Near the sun, where the image still shows the sky or something as bright as the sun.
    vec3 image = texture(_MainTex, uv).rgb;
    vec3 sky = texture(_Skybox, uv).rgb;
    float open = 1.0 - clamp(length(image - sky) * 8.0, 0.0, 1.0);
    vec2 sun = vec2(_SunPosition.x, 1.0 - _SunPosition.y);
    float bright = clamp((max(image.r, max(image.g, image.b)) - 0.8) * 5.0, 0.0, 1.0);
    float near = clamp(1.0 - length(sun - uv) / max(_SunPosition.w, 0.0001), 0.0, 1.0);
    finalColor = vec4(image * max(open, bright) * near, 1.0);
}
#endif
