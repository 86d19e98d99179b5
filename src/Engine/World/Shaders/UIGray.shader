# Greys a UI graphic out: the luminance of the texture times the vertex colour, alpha kept.
name: Custom/UIGray
queue: 3000
--- pass UI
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
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor;
    float y = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(y, y, y, c.a);
}
