// @shader "Hidden/Vantrel/Image Effects/Sun Shafts"
// @property _SunPosition vector (0.5, 0.5, 1, 0.75)
// @property _SunColor color (1, 1, 1, 1)
// @property _BlurRadius4 vector (0.003, 0.003, 0, 0)
// @property _ColorBuffer texture black
// @property _Skybox texture black
// @property _MainTex texture white
uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif
uniform vec4 _SunPosition;
uniform vec4 _SunColor;
uniform vec4 _BlurRadius4;
uniform sampler2D _ColorBuffer;
uniform sampler2D _Skybox;

// The sun's viewport point has y up; textures have v down.
vec2 SunUv() { return vec2(_SunPosition.x, 1.0 - _SunPosition.y); }
float Luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

// @pass Screen
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    vec3 shafts = clamp(texture(_ColorBuffer, uv).rgb * _SunColor.rgb, 0.0, 1.0);
    finalColor = vec4(1.0 - (1.0 - c.rgb) * (1.0 - shafts), c.a);
}
#endif

// @pass RadialBlur
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    // Six taps stepping towards the sun: bright pixels near it smear outwards, away from it.
    vec2 stepToSun = (SunUv() - uv) * _BlurRadius4.xy;
    vec2 at = uv;
    vec4 sum = vec4(0.0);
    for (int i = 0; i < 6; i++)
    {
        sum += texture(_MainTex, at);
        at += stepToSun;
    }
    finalColor = sum / 6.0;
}
#endif

// @pass Mask
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    // What feeds the shafts: open sky (the image shows what the sky alone shows) and anything as bright as a
    // sun disc, within _SunPosition.w of the sun.
    vec3 c = texture(_MainTex, uv).rgb;
    vec3 sky = texture(_Skybox, uv).rgb;
    float open = 1.0 - step(0.2, Luma(abs(sky - c)));
    float disc = smoothstep(0.8, 1.0, Luma(c));
    float near = clamp(_SunPosition.w - length(uv - SunUv()), 0.0, 1.0);
    finalColor = vec4(c * max(open, disc) * near, 1.0);
}
#endif

// @pass Add
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(c.rgb + texture(_ColorBuffer, uv).rgb * _SunColor.rgb, c.a);
}
#endif
