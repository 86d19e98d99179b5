# Darkens what a projector reaches by its "_ShadowTex", multiplied over what was drawn.
name: ProjectorShadow/Receiver
queue: 2000
--- pass Project
blend: multiply
zwrite: off
cull: off
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 u_projectorMatrix;
out vec4 projected;
void main()
{
    projected = u_projectorMatrix * matModel * vec4(vertexPosition, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
--- fragment
#version 330
in vec4 projected;
uniform sampler2D _ShadowTex;
out vec4 finalColor;
void main()
{
    vec3 p = projected.xyz / projected.w;
    if (abs(p.x) > 1.0 || abs(p.y) > 1.0 || abs(p.z) > 1.0) discard;
    float s = texture(_ShadowTex, p.xy * 0.5 + 0.5).r;
    finalColor = vec4(vec3(1.0 - 0.6 * s), 1.0);
}
