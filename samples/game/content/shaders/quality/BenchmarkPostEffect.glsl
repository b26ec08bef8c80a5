// @shader "Hidden/Vantrel/Image Effects/BenchmarkPostEffect"
// @property _MainTex texture white
// @property _MaskTex texture black
// @property _MaskTex_ST vector (1, 1, 0, 0)

// The benchmark's mask over the camera's image: the mask's colour where it is opaque, the image where it
// is clear. _MaskTex_ST crops the mask to the screen's aspect (scale in xy, offset in zw).
uniform sampler2D _MainTex;
uniform sampler2D _MaskTex;
uniform vec4 _MaskTex_ST;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
out vec2 uv;
out vec2 maskUv;
void main()
{
    uv = vertexTexCoord;
    maskUv = vertexTexCoord * _MaskTex_ST.xy + _MaskTex_ST.zw;
    gl_Position = vec4(vertexPosition, 1.0);
}
#endif

// @pass Mask
// @cull off
// @zwrite off
// @ztest always
#ifdef FRAGMENT
in vec2 uv;
in vec2 maskUv;
out vec4 finalColor;
void main()
{
    vec4 image = texture(_MainTex, uv);
    vec4 mask = texture(_MaskTex, maskUv);
    finalColor = vec4(mix(image.rgb, mask.rgb, mask.a), image.a);
}
#endif
