# The final smoothing of a camera's picture. Pass 0 blends across edges found by the contrast of
# luma around each pixel, along the edge rather than over it. Pass 1 mixes the picture (drawn
# with a subpixel jitter) with the history of earlier frames, the history first clamped to the
# colours around the pixel so what moved does not smear; a pixel that changed keeps less of it
# (_MotionBlend) than a still one (_StillBlend); then a light sharpening.
name: World/Antialiasing
--- pass Smooth
cull: off
ztest: off
zwrite: off
blend: off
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
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 t = u_texelSize.xy;
    vec4 m = texture(texture0, uv);
    float lm = luma(m.rgb);
    float ln = luma(texture(texture0, uv + vec2(0.0, t.y)).rgb);
    float ls = luma(texture(texture0, uv - vec2(0.0, t.y)).rgb);
    float le = luma(texture(texture0, uv + vec2(t.x, 0.0)).rgb);
    float lw = luma(texture(texture0, uv - vec2(t.x, 0.0)).rgb);
    float lo = min(lm, min(min(ln, ls), min(le, lw)));
    float hi = max(lm, max(max(ln, ls), max(le, lw)));
    float contrast = hi - lo;
    if (contrast < max(0.05, hi * 0.125)) { finalColor = m; return; }
    // Across the edge is where luma changes most; blend along it, half a texel to each side.
    bool horizontal = abs(ln - ls) >= abs(le - lw);
    vec2 across = horizontal ? vec2(0.0, t.y) : vec2(t.x, 0.0);
    vec2 along = horizontal ? vec2(t.x, 0.0) : vec2(0.0, t.y);
    float amount = clamp(contrast * 2.0, 0.0, 1.0) * 0.5;
    vec4 a = texture(texture0, uv + along * 0.5 + across * 0.5);
    vec4 b = texture(texture0, uv - along * 0.5 - across * 0.5);
    finalColor = mix(m, (a + b) * 0.5, amount);
}
--- pass Temporal
cull: off
ztest: off
zwrite: off
blend: off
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
uniform sampler2D _History;
uniform vec4 u_texelSize;
uniform float _StillBlend;
uniform float _MotionBlend;
uniform float _Sharpness;
out vec4 finalColor;
void main()
{
    vec2 t = u_texelSize.xy;
    vec4 m = texture(texture0, uv);
    vec4 lo = m, hi = m, sum = vec4(0.0);
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
        {
            vec4 c = texture(texture0, uv + vec2(x, y) * t);
            lo = min(lo, c);
            hi = max(hi, c);
            sum += c;
        }
    vec4 history = texture(_History, uv);
    vec4 clamped = clamp(history, lo, hi);
    float moved = clamp(length(clamped.rgb - history.rgb) * 4.0, 0.0, 1.0);
    vec4 blended = mix(m, clamped, mix(_StillBlend, _MotionBlend, moved));
    vec4 blur = (sum - m) / 8.0;
    finalColor = clamp(blended + (blended - blur) * _Sharpness * 0.25, 0.0, 1.0);
}
