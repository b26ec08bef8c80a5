// @shader "Hidden/Vantrel/Image Effects/DOF"
// @property _Parameter vector (50, 0, 0, 0)
// @property _OffsetsA vector (0, 0, 0, 0)
// @property _OffsetsB vector (0, 0, 0, 0)
// @property _Blur texture black
// @property _CameraDepthTexture texture white
// @property _DepthParams vector (0.3, 1000, 0, 0)
// @property _MainTex texture white
uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif
uniform vec4 _Parameter;
uniform vec4 _OffsetsA;
uniform vec4 _OffsetsB;
uniform sampler2D _Blur;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _DepthParams;

// The depth buffer's 0..1 back to the distance in front of the camera (near, far in _DepthParams).
float EyeDepth(vec2 at)
{
    float z = texture(_CameraDepthTexture, at).r * 2.0 - 1.0;
    float n = _DepthParams.x, f = _DepthParams.y;
    return 2.0 * n * f / (f + n - z * (f - n));
}

// 0 in focus, 1 fully blurred: a step at the focal distance, or a ramp _Parameter.y wide.
float Blurred(float beyond)
{
    return _Parameter.y > 0.0 ? clamp(beyond / _Parameter.y, 0.0, 1.0) : step(0.0001, beyond);
}

// @pass Background
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float t = Blurred(EyeDepth(uv) - _Parameter.x);
    finalColor = vec4(mix(c.rgb, texture(_Blur, uv).rgb, t), c.a);
}
#endif

// @pass BackgroundAndForeground
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float t = Blurred(abs(EyeDepth(uv) - _Parameter.x));
    finalColor = vec4(mix(c.rgb, texture(_Blur, uv).rgb, t), c.a);
}
#endif

// @pass Blur
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    finalColor = texture(_MainTex, uv) * 0.3
        + (texture(_MainTex, uv + _OffsetsB.xy) + texture(_MainTex, uv + _OffsetsB.zw)) * 0.25
        + (texture(_MainTex, uv + _OffsetsA.xy) + texture(_MainTex, uv + _OffsetsA.zw)) * 0.1;
}
#endif
