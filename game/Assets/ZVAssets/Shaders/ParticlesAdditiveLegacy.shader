// Additive particles without clipping, under the name particle materials are authored with;
// inside masked UI they are swapped for their clippable twin, "Zorva/Particles/Additive".
shader Legacy Shaders/Particles/Additive
blend additive
property _MainTex texture
property _TintColor color 0.5 0.5 0.5 0.5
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
out vec4 finalColor;
void main()
{
    vec4 c = 2.0 * fragColor * _TintColor * texture(texture0, fragTexCoord);
    finalColor = c; // the additive blend weighs by alpha
}
