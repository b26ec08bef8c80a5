// @shader "Hidden/Vantrel/Image Effects/Amplify Color Base"
// @property _RgbTex texture white
// @property _MainTex texture white
uniform sampler2D _MainTex;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
#endif
uniform sampler2D _RgbTex;

// @pass Lut
// @ztest always
// @zwrite off
// @cull off
#ifdef FRAGMENT
in vec2 uv;
out vec4 finalColor;
// The table is n slices of n x n side by side (width n * n): blue picks the slice, red the column, green the row.
vec3 Slice(float b, vec2 rg, float n) { return texture(_RgbTex, vec2((b * n + rg.x + 0.5) / (n * n), (rg.y + 0.5) / n)).rgb; }
void main()
{
    vec4 c = texture(_MainTex, uv);
    float n = float(textureSize(_RgbTex, 0).y);
    vec3 at = clamp(c.rgb, 0.0, 1.0) * (n - 1.0);
    float b0 = floor(at.b);
    float b1 = min(b0 + 1.0, n - 1.0);
    finalColor = vec4(mix(Slice(b0, at.rg, n), Slice(b1, at.rg, n), at.b - b0), c.a);
}
#endif
