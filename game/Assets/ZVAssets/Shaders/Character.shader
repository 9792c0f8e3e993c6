// The game's character shader: the texture and tint lit by ambient, the global light and three
// local point lights that follow the character (positions in _PointLightInfo1..3, lights whose
// distance in _LocalPointLightDistance is 0 are off), with a rim light and a hit flash under
// their keywords, and the scene's fog. The _LocalPointLight* values are read by the framework.
shader Zorva/Character
property _MainTex texture
property _Color color 1 1 1 1
property _AmbientColor color 0.45 0.45 0.45 1
property _GlobalLightColor color 1 1 1 1
property _GlobalLightPos vector 1000 1000 0 0
property _LightStrength float 1
property _PointLightInfo1 vector 0 0 0 0
property _PointLightInfo2 vector 0 0 0 0
property _PointLightInfo3 vector 0 0 0 0
property _LocalPointLightInfo1 vector 0 0 0 1
property _LocalPointLightInfo2 vector 0 0 0 1
property _LocalPointLightInfo3 vector 0 0 0 1
property _LocalPointLightDistance vector 0 0 0 0
property _PointLightColor color 1 0.9 0.8 1
property _PointLightRange float 2.5
property _RimLightColor color 1 1 1 1
property _RimLightPower float 1
property _RimLightScale float 1
property _HitLightColor color 1 0.95 0.9 1
property _FogColor color 1 1 1 1
property _FogParams vector 0 0 0 0
property _CameraPosition vector 0 0 -10 1
keyword _RIMLIGHT_ON
keyword _HITLIGHT_ON
blend opaque
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragPosition;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragPosition;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _AmbientColor;
uniform vec4 _GlobalLightColor;
uniform vec4 _GlobalLightPos;
uniform float _LightStrength;
uniform vec4 _PointLightInfo1;
uniform vec4 _PointLightInfo2;
uniform vec4 _PointLightInfo3;
uniform vec4 _LocalPointLightDistance;
uniform vec4 _PointLightColor;
uniform float _PointLightRange;
uniform vec4 _RimLightColor;
uniform float _RimLightPower;
uniform float _RimLightScale;
uniform vec4 _HitLightColor;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _CameraPosition;
uniform int _RIMLIGHT_ON;
uniform int _HITLIGHT_ON;
out vec4 finalColor;

vec3 pointLight(vec4 info, float distance, vec3 normal)
{
    if (distance <= 0.0) return vec3(0.0);
    vec3 toLight = info.xyz - fragPosition;
    float reach = max(_PointLightRange, 0.0001);
    float falloff = clamp(1.0 - length(toLight) / reach, 0.0, 1.0);
    return _PointLightColor.rgb * max(dot(normal, normalize(toLight)), 0.0) * falloff;
}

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
    vec3 normal = normalize(fragNormal);
    vec3 toLight = normalize(_GlobalLightPos.xyz - fragPosition);
    vec3 light = _AmbientColor.rgb * 0.6
        + _GlobalLightColor.rgb * max(dot(normal, toLight), 0.0) * 0.7 * _LightStrength
        + (pointLight(_PointLightInfo1, _LocalPointLightDistance.x, normal)
           + pointLight(_PointLightInfo2, _LocalPointLightDistance.y, normal)
           + pointLight(_PointLightInfo3, _LocalPointLightDistance.z, normal)) * 0.5;
    vec3 color = base.rgb * light;
    vec3 toEye = normalize(_CameraPosition.xyz - fragPosition);
    if (_RIMLIGHT_ON != 0)
    {
        float rim = pow(1.0 - clamp(dot(normal, toEye), 0.0, 1.0), max(_RimLightPower, 0.0001)) * _RimLightScale;
        color += _RimLightColor.rgb * rim;
    }
    if (_HITLIGHT_ON != 0)
    {
        color = mix(color, _HitLightColor.rgb, 0.35);
    }
    color = mix(_FogColor.rgb, color, fogFactor(length(_CameraPosition.xyz - fragPosition)));
    finalColor = vec4(color, base.a);
}
