# Ten taps along the line to _BlurCenter, spread by _BlurFactor hundredths of the screen.
name: Rendering/RadialBlur
--- pass Radial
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
uniform float _BlurFactor;
uniform vec4 _BlurCenter;
void main()
{
    vec2 dir = (_BlurCenter.xy - uv) * _BlurFactor * 0.01;
    vec4 s = vec4(0.0);
    for (int i = 0; i < 10; i++) s += texture(texture0, uv + dir * float(i));
    finalColor = s / 10.0;
}
