# Levels: (c·255 − inBlack) / (inWhite − inBlack), to the power 1 / inGamma, spread over
# outBlack..outWhite and back to 0..1; then the shadows lifted towards _LiftColor and a gain of _GainColor.
name: Rendering/ColorGrading
--- pass Grade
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
uniform float _inGamma;
uniform float _inBlack;
uniform float _inWhite;
uniform float _outBlack;
uniform float _outWhite;
uniform vec4 _GainColor;
uniform vec4 _LiftColor;
void main()
{
    vec4 c = texture(texture0, uv);
    vec3 x = clamp((c.rgb * 255.0 - _inBlack) / max(_inWhite - _inBlack, 0.0001), 0.0, 1.0);
    x = pow(x, vec3(1.0 / max(_inGamma, 0.0001)));
    x = (x * (_outWhite - _outBlack) + _outBlack) / 255.0;
    x = x + _LiftColor.rgb * (1.0 - x);
    x = x * (1.0 + _GainColor.rgb);
    finalColor = vec4(clamp(x, 0.0, 1.0), c.a);
}
