# Casters of a projector shadow, white on the black the shadow camera clears to.
name: ProjectorShadow/ShadowCaster
tag: RenderType=Opaque
--- pass Caster
cull: off
--- vertex
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
--- fragment
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
