// @shader "Hidden/Vantrel/Image Effects/Color Correction"
// @property _RgbTex texture gray
// @property _MainTex texture white
uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif
uniform sampler2D _RgbTex;

// @pass Curves
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
// Column c * 255 of the 256-wide ramp, in its row (0 red, 1 green, 2 blue of four).
float Ramp(float c, float row) { return texture(_RgbTex, vec2((clamp(c, 0.0, 1.0) * 255.0 + 0.5) / 256.0, (row + 0.5) / 4.0)).r; }
void main()
{
    vec4 c = texture(_MainTex, uv);
    finalColor = vec4(Ramp(c.r, 0.0), Ramp(c.g, 1.0), Ramp(c.b, 2.0), c.a);
}
#endif
