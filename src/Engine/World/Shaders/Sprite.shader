# Sprites, lines and particles: the texture times the vertex colours and the material colour,
# blended over what is behind, both faces.
name: World/Sprite
queue: 3000
--- pass Forward
blend: alpha
zwrite: off
cull: off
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
    finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
}
