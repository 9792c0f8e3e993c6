// The tutorial overlay: the image darkened everywhere except a rectangular hole.
// _Bounds = (centre x, centre y, half width, half height) of the hole in the units of the screen's
// root (the root canvas's units, origin at the screen centre); (0, 0, 0, 0) means no hole.
// _UICanvasTransform (a global set by the root canvas) = (scale factor, centre x, centre y, 0)
// maps screen pixels to those units.
shader UI/GuideHighLight
property _MainTex texture
property _Color color 1 1 1 1
property _Bounds vector 0 0 0 0
property _UICanvasTransform vector 1 0 0 0
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 _Bounds;
uniform vec4 _UICanvasTransform;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    float scale = _UICanvasTransform.x > 0.0 ? _UICanvasTransform.x : 1.0;
    vec2 local = (gl_FragCoord.xy - _UICanvasTransform.yz) / scale;
    vec2 away = abs(local - _Bounds.xy);
    bool hasHole = _Bounds.z > 0.0 && _Bounds.w > 0.0;
    if (hasHole && away.x < _Bounds.z && away.y < _Bounds.w)
    {
        c.a = 0.0;
    }
    finalColor = c;
}
