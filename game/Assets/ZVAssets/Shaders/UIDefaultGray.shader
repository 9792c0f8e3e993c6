// Greys a graphic out (disabled buttons, locked items): luminance of the tinted texture, alpha kept.
shader UI/DefaultGray
property _MainTex texture
property _Color color 1 1 1 1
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
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * _Color;
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(grey, grey, grey, c.a);
}
