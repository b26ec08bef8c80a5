// @shader "Hidden/Vantrel/Image Effects/ColorSaturation"
// @property _Saturation float 1
// @property _MainTex texture white
uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif
uniform float _Saturation;

// @pass Saturation
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, uv);
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(clamp(mix(vec3(grey), c.rgb, _Saturation), 0.0, 1.0), c.a);
}
#endif
