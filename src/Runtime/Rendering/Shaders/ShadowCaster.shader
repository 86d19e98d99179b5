# What the light camera draws every caster with: 1 - its depth, so the black the map is cleared to means no caster.
name: Rendering/ShadowCaster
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
void main() { float d = 1.0 - gl_FragCoord.z; finalColor = vec4(d, d, d, 1.0); }
