// A box blur of the graphic's texture (backdrops behind dialogs); _Size is the step in texels.
shader UI/BlurEffect
property _MainTex texture
property _Color color 1 1 1 1
property _Size float 2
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
uniform float _Size;
out vec4 finalColor;
void main()
{
    vec2 texel = _Size / vec2(textureSize(texture0, 0));
    vec4 sum = vec4(0.0);
    for (int x = -2; x <= 2; x++)
    {
        for (int y = -2; y <= 2; y++)
        {
            sum += texture(texture0, fragTexCoord + vec2(x, y) * texel);
        }
    }
    finalColor = sum / 25.0 * fragColor * _Color;
}
