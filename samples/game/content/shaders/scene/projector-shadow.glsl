// @shader "Vantrel/Projector/Shadow"
// @property _ShadowTex texture black
// @property _ShadowCol color (0.5, 0.5, 0.5, 1)
// The projector's own material: darkens what it falls on by the shadow colour where the map is set.
// Multiplies the receiver, so it works over any receiving shader; the map's empty border keeps the
// ground outside the projector's frustum as it was.
uniform sampler2D _ShadowTex;
uniform vec4 _ShadowCol;
uniform mat4 _ShadowMatrix;
uniform mat4 _Object2World;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
uniform mat4 mvp;
out vec4 shadowPos;
void main()
{
    shadowPos = _ShadowMatrix * (_Object2World * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

// @pass
// @blend DstColor Zero
// @zwrite off
// @ztest lequal
// @cull off
// @queue Transparent
#ifdef FRAGMENT
in vec4 shadowPos;
out vec4 c;
void main()
{
    vec2 uv = shadowPos.xy / shadowPos.w;
    bool inside = shadowPos.w > 0.0 && all(greaterThanEqual(uv, vec2(0.0))) && all(lessThanEqual(uv, vec2(1.0)));
    float s = inside ? texture(_ShadowTex, uv).r : 0.0;
    c = vec4(mix(vec3(1.0), _ShadowCol.rgb, s), 1.0);
}
#endif
