# Bloom: 0 picks the bright parts, 1 and 2 blur across and down by _BlurSize texels, 3 lays
# _Bloom over the picture times _Intensity, 4 copies, 5 and 6 are the box steps of a pyramid
# going down and up, 7 and 8 its gaussian steps.
name: Rendering/Bloom
--- pass Bright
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
uniform float _LuminanceThreshold;
void main()
{
    vec4 c = texture(texture0, uv);
    float l = dot(c.rgb, vec3(0.2125, 0.7154, 0.0721));
    finalColor = vec4(c.rgb * clamp(l - _LuminanceThreshold, 0.0, 1.0), 1.0);
}
--- pass BlurH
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
    vec2 o = vec2(u_texelSize.x * _BlurSize, 0.0);
    vec3 s = texture(texture0, uv).rgb * 0.4026;
    s += (texture(texture0, uv + o).rgb + texture(texture0, uv - o).rgb) * 0.2442;
    s += (texture(texture0, uv + 2.0 * o).rgb + texture(texture0, uv - 2.0 * o).rgb) * 0.0545;
    finalColor = vec4(s, 1.0);
}
--- pass BlurV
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
    vec3 s = texture(texture0, uv).rgb * 0.4026;
    s += (texture(texture0, uv + o).rgb + texture(texture0, uv - o).rgb) * 0.2442;
    s += (texture(texture0, uv + 2.0 * o).rgb + texture(texture0, uv - 2.0 * o).rgb) * 0.0545;
    finalColor = vec4(s, 1.0);
}
--- pass Combine
cull: off
ztest: off
zwrite: off
--- fragment
#version 330
in vec2 uv;
uniform sampler2D texture0;
uniform vec4 u_texelSize;
out vec4 finalColor;
uniform sampler2D _Bloom;
uniform float _Intensity;
void main()
{
    vec4 c = texture(texture0, uv);
    finalColor = vec4(c.rgb + texture(_Bloom, uv).rgb * _Intensity, c.a);
}
--- pass Copy
cull: off
ztest: off
zwrite: off
--- fragment
#version 330
in vec2 uv;
uniform sampler2D texture0;
uniform vec4 u_texelSize;
out vec4 finalColor;
void main() { finalColor = texture(texture0, uv); }
--- pass BoxDown
cull: off
ztest: off
zwrite: off
--- fragment
#version 330
in vec2 uv;
uniform sampler2D texture0;
uniform vec4 u_texelSize;
out vec4 finalColor;
void main()
{
    vec2 t = u_texelSize.xy;
    vec3 s = texture(texture0, uv + vec2(-t.x, -t.y)).rgb + texture(texture0, uv + vec2(t.x, -t.y)).rgb
        + texture(texture0, uv + vec2(-t.x, t.y)).rgb + texture(texture0, uv + vec2(t.x, t.y)).rgb;
    finalColor = vec4(s * 0.25, 1.0);
}
--- pass BoxUp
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
    vec2 t = u_texelSize.xy * _BlurSize;
    vec3 s = texture(texture0, uv + vec2(-t.x, -t.y)).rgb + texture(texture0, uv + vec2(t.x, -t.y)).rgb
        + texture(texture0, uv + vec2(-t.x, t.y)).rgb + texture(texture0, uv + vec2(t.x, t.y)).rgb;
    finalColor = vec4(s * 0.25, 1.0);
}
--- pass GaussDown
cull: off
ztest: off
zwrite: off
--- fragment
#version 330
in vec2 uv;
uniform sampler2D texture0;
uniform vec4 u_texelSize;
out vec4 finalColor;
void main()
{
    vec2 t = u_texelSize.xy;
    vec3 s = texture(texture0, uv).rgb * 0.25;
    s += (texture(texture0, uv + vec2(t.x, 0.0)).rgb + texture(texture0, uv - vec2(t.x, 0.0)).rgb
        + texture(texture0, uv + vec2(0.0, t.y)).rgb + texture(texture0, uv - vec2(0.0, t.y)).rgb) * 0.125;
    s += (texture(texture0, uv + t).rgb + texture(texture0, uv - t).rgb
        + texture(texture0, uv + vec2(t.x, -t.y)).rgb + texture(texture0, uv + vec2(-t.x, t.y)).rgb) * 0.0625;
    finalColor = vec4(s, 1.0);
}
--- pass GaussUp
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
    vec2 t = u_texelSize.xy * _BlurSize;
    vec3 s = texture(texture0, uv).rgb * 0.25;
    s += (texture(texture0, uv + vec2(t.x, 0.0)).rgb + texture(texture0, uv - vec2(t.x, 0.0)).rgb
        + texture(texture0, uv + vec2(0.0, t.y)).rgb + texture(texture0, uv - vec2(0.0, t.y)).rgb) * 0.125;
    s += (texture(texture0, uv + t).rgb + texture(texture0, uv - t).rgb
        + texture(texture0, uv + vec2(t.x, -t.y)).rgb + texture(texture0, uv + vec2(-t.x, t.y)).rgb) * 0.0625;
    finalColor = vec4(s, 1.0);
}
