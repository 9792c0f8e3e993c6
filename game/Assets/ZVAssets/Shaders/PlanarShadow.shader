// A projected shadow: the mesh flattened along _ShadowProjDir onto the plane _ShadowPlane
// (normal xyz, height w), in _ShadowColor, fading with the distance from _WorldPos (the caster's
// position) by _ShadowFadeParams (x start, y end, z strength) and _ShadowFalloff. The fade is
// worked out per pixel from the point on the plane, and the shadow writes its depth rounded to a
// coarse step (every flattened triangle gives a pixel of the plane the same depth), so where
// triangles overlap the first one drawn wins and the shadow darkens once and evenly.
shader Zorva/PlanarShadow
property _WorldPos vector 0 0 0 0
property _ShadowProjDir vector 0 1 0 0
property _ShadowPlane vector 0 1 0 0.1
property _ShadowFadeParams vector 0 1.5 0.7 0
property _ShadowFalloff float 1.35
property _ShadowColor color 0.1 0.1 0.1 1
blend alpha
queue 2500
cull off
zwrite on
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec4 _ShadowProjDir;
uniform vec4 _ShadowPlane;
out vec3 fragOnPlane;
void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 normal = length(_ShadowPlane.xyz) > 0.0001 ? normalize(_ShadowPlane.xyz) : vec3(0.0, 1.0, 0.0);
    vec3 direction = length(_ShadowProjDir.xyz) > 0.0001 ? normalize(_ShadowProjDir.xyz) : normal;
    float facing = dot(normal, direction);
    if (abs(facing) < 0.05) facing = facing < 0.0 ? -0.05 : 0.05;
    float height = dot(normal, world) - _ShadowPlane.w;
    vec3 onPlane = world - direction * (height / facing);
    fragOnPlane = onPlane;
    gl_Position = matProjection * matView * vec4(onPlane, 1.0);
}
--- fragment
#version 330
in vec3 fragOnPlane;
uniform vec4 _WorldPos;
uniform vec4 _ShadowFadeParams;
uniform float _ShadowFalloff;
uniform vec4 _ShadowColor;
out vec4 finalColor;
void main()
{
    float fadeStart = _ShadowFadeParams.x;
    float fadeEnd = max(_ShadowFadeParams.y, fadeStart + 0.0001);
    float t = clamp((length(fragOnPlane - _WorldPos.xyz) - fadeStart) / (fadeEnd - fadeStart), 0.0, 1.0);
    float strength = _ShadowFadeParams.z * pow(1.0 - t, max(_ShadowFalloff, 0.0001));
    finalColor = vec4(_ShadowColor.rgb, _ShadowColor.a * strength);
    gl_FragDepth = floor(gl_FragCoord.z * 65536.0 + 0.5) / 65536.0;
}
