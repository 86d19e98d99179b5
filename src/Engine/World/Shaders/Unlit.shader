# The main texture times the colour, fogged; no light.
name: World/Unlit
queue: 2000
tag: RenderType=Opaque
--- pass Forward
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
out vec3 fragPosition;
out vec2 fragTexCoord;
out vec4 fragColor;
void main()
{
    fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 _Color;
uniform vec4 u_fogColor;
uniform vec4 u_fogParams;
uniform vec3 u_viewPosition;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
    float d = length(u_viewPosition - fragPosition);
    int mode = int(u_fogParams.x + 0.5);
    float f = 1.0;
    if (mode == 1) f = clamp((u_fogParams.w - d) / max(u_fogParams.w - u_fogParams.z, 0.0001), 0.0, 1.0);
    else if (mode == 2) f = exp(-u_fogParams.y * d);
    else if (mode == 3) { float k = u_fogParams.y * d; f = exp(-k * k); }
    finalColor = vec4(mix(u_fogColor.rgb, c.rgb, f), c.a);
}
