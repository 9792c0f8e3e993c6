// Additive particles that honour a clip rectangle, the clippable twin of the legacy additive
// particle shader. _ClipRect = (x min, y min, x max, y max) in world units, which for screen-space
// canvases are screen pixels; the default lets everything through.
shader Zorva/Particles/Additive
blend additive
property _MainTex texture
property _TintColor color 0.5 0.5 0.5 0.5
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
uniform vec4 _TintColor;
uniform vec4 _ClipRect;
out vec4 finalColor;
void main()
{
    vec2 p = gl_FragCoord.xy;
    float inside = step(_ClipRect.x, p.x) * step(_ClipRect.y, p.y) * step(p.x, _ClipRect.z) * step(p.y, _ClipRect.w);
    vec4 c = 2.0 * fragColor * _TintColor * texture(texture0, fragTexCoord);
    finalColor = vec4(c.rgb, c.a * inside); // the additive blend weighs by alpha
}
