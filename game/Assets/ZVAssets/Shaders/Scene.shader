// Static scenery: the texture and tint lit by the baked light map (its second texture
// coordinates through _LightmapST, weighted by _LightMapWeight) or, without one, by the ambient
// colour; then the scene's fog.
shader Zorva/Scene
property _MainTex texture
property _Color color 1 1 1 1
property _Lightmap texture
property _LightmapST vector 1 1 0 0
property _LightMapWeight vector 1 1 1 1
property _AmbientColor color 1 1 1 1
property _FogColor color 1 1 1 1
property _FogParams vector 0 0 0 0
property _CameraPosition vector 0 0 -10 1
keyword LIGHTMAP_ON
blend opaque
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform vec4 _LightmapST;
out vec2 fragTexCoord;
out vec2 fragLightmapCoord;
out vec4 fragColor;
out vec3 fragPosition;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragLightmapCoord = vertexTexCoord2 * _LightmapST.xy + _LightmapST.zw;
    fragColor = vertexColor;
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec2 fragLightmapCoord;
in vec4 fragColor;
in vec3 fragPosition;
uniform sampler2D texture0;
uniform sampler2D _Lightmap;
uniform vec4 _Color;
uniform vec4 _LightMapWeight;
uniform vec4 _AmbientColor;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _CameraPosition;
uniform int LIGHTMAP_ON;
out vec4 finalColor;

float fogFactor(float distance)
{
    int mode = int(_FogParams.x + 0.5);
    if (mode == 1) return clamp((_FogParams.w - distance) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
    if (mode == 2) return exp(-_FogParams.y * distance);
    if (mode == 3) { float d = _FogParams.y * distance; return exp(-d * d); }
    return 1.0;
}

void main()
{
    vec4 base = texture(texture0, fragTexCoord) * fragColor * _Color;
    vec3 light = LIGHTMAP_ON != 0 ? texture(_Lightmap, fragLightmapCoord).rgb * _LightMapWeight.rgb : _AmbientColor.rgb;
    vec3 color = mix(_FogColor.rgb, base.rgb * light, fogFactor(length(_CameraPosition.xyz - fragPosition)));
    finalColor = vec4(color, base.a);
}
