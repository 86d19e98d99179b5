# A separable blur: 0 across, 1 down, taps _BlurSize texels apart.
name: Rendering/ScreenBlur
--- pass Horizontal
cull: off
ztest: off
zwrite: off
--- vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
uniform mat4 mvp;
out vec2 uv;
void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
--- fragment
#version 330
in vec2 uv;
uniform sampler2D texture0;
uniform vec4 u_texelSize;
out vec4 finalColor;
uniform float _BlurSize;
void main()
{
    vec2 o = vec2(u_texelSize.x * _BlurSize, 0.0);
    vec4 s = texture(texture0, uv) * 0.4026;
    s += (texture(texture0, uv + o) + texture(texture0, uv - o)) * 0.2442;
    s += (texture(texture0, uv + 2.0 * o) + texture(texture0, uv - 2.0 * o)) * 0.0545;
    finalColor = s;
}
--- pass Vertical
cull: off
ztest: off
zwrite: off
--- fragment
#version 330
in vec2 uv;
uniform sampler2D texture0;
uniform vec4 u_texelSize;
out vec4 finalColor;
uniform float _BlurSize;
void main()
{
    vec2 o = vec2(0.0, u_texelSize.y * _BlurSize);
    vec4 s = texture(texture0, uv) * 0.4026;
    s += (texture(texture0, uv + o) + texture(texture0, uv - o)) * 0.2442;
    s += (texture(texture0, uv + 2.0 * o) + texture(texture0, uv - 2.0 * o)) * 0.0545;
    finalColor = s;
}
