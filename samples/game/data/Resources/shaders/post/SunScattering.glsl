// @shader "Hidden/Vantrel/Image Effects/Sun Scattering"
// @property _SunPosition vector (0.5, 0.5, 1, 0.75)
// @property _SunColor color (1, 1, 1, 1)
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

// The glow around the sun's viewport point (y up, so the texture's v is 1 - y), fading out at _SunPosition.w.
vec3 Glow(vec2 at)
{
    float d = length(at - vec2(_SunPosition.x, 1.0 - _SunPosition.y));
    float g = clamp(1.0 - d / max(_SunPosition.w, 0.0001), 0.0, 1.0);
    return _SunColor.rgb * g * g;
}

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
    finalColor = vec4(1.0 - (1.0 - c.rgb) * (1.0 - clamp(Glow(uv), 0.0, 1.0)), c.a);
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
    finalColor = vec4(c.rgb + Glow(uv), c.a);
}
#endif
