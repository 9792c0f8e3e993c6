// Scrolling-texture effect for meshes inside masked UI: the texture moves by _Speed (u, v per second
// of _Time.y) and is cut to _ClipRect = (x min, y min, x max, y max) in screen pixels.
shader Zorva/UVAni2
property _MainTex texture
property _Color color 1 1 1 1
property _Speed vector 0.5 0 0 0
property _Time vector 0 0 0 0
property _ClipRect vector -32767 -32767 32767 32767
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
uniform vec4 _Speed;
uniform vec4 _Time;
uniform vec4 _ClipRect;
out vec4 finalColor;
void main()
{
    vec2 p = gl_FragCoord.xy;
    float inside = step(_ClipRect.x, p.x) * step(_ClipRect.y, p.y) * step(p.x, _ClipRect.z) * step(p.y, _ClipRect.w);
    vec4 c = texture(texture0, fract(fragTexCoord + _Speed.xy * _Time.y)) * fragColor * _Color;
    finalColor = vec4(c.rgb, c.a * inside);
}
