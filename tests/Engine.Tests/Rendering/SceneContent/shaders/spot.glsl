// @shader "Valley/Spot"
// @property _Color color (1, 0.8, 0.4, 1)
// A projector's round spot, added over what it falls on: full inside half the radius, fading to nothing at the edge.
uniform vec4 _Color;
uniform mat4 _Object2World;
uniform mat4 _ProjectorTexture;

#ifdef VERTEX
layout(location = 0) in vec3 vertexPosition;
uniform mat4 mvp;
out vec4 projected;
void main()
{
    projected = _ProjectorTexture * (_Object2World * vec4(vertexPosition, 1.0));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
#endif

// @pass
// @cull off
// @zwrite off
// @ztest lequal
// @blend One One
#ifdef FRAGMENT
in vec4 projected;
out vec4 c;
void main()
{
    if (projected.w <= 0.0) discard;
    float r = length(projected.xy / projected.w - vec2(0.5)) * 2.0;
    c = vec4(_Color.rgb * (1.0 - smoothstep(0.5, 1.0, r)), 0.0);
}
#endif
