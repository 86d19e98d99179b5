# Cuts a UI graphic to the circle inscribed in its rect, with a one-pixel soft edge. The circle
# follows the second texture coordinate (0..1 over the element's rect), not the atlas, so a
# sprite packed anywhere in a sheet still comes out round.
name: Custom/UISquareToCircular
queue: 3000
--- pass UI
blend: alpha
zwrite: off
cull: off
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec2 vertexTexCoord2;
in vec4 vertexColor;
uniform mat4 mvp;
out vec2 fragTexCoord;
out vec2 fragRectCoord;
out vec4 fragColor;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragRectCoord = vertexTexCoord2;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec2 fragTexCoord;
in vec2 fragRectCoord;
in vec4 fragColor;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    float d = length(fragRectCoord - vec2(0.5));
    float edge = max(fwidth(d), 0.0001);
    c.a *= 1.0 - smoothstep(0.5 - edge, 0.5, d);
    finalColor = c;
}
