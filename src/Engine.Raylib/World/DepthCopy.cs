/*
 * Holds one shader pass, built once, that samples the red channel of its texture and repeats it in
 * red, green and blue with alpha 1.
 */
using Moonhost.Engine.World;

namespace Moonhost.Engine.Raylib.World;

/// <summary>The pass that reads a depth texture into the first channel of a colour target.</summary>
internal static class DepthCopy
{
    public const string Name = "Engine/CopyDepth";

    /// <summary>
    /// With depth testing off, depth already in the target cannot reject the copy; with culling
    /// off, winding cannot either.
    /// </summary>
    public static readonly ShaderPass Pass = new("CopyDepth", """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """, """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { float d = texture(texture0, uv).r; finalColor = vec4(d, d, d, 1.0); }
        """, depthWrite: false, depthTest: false, cull: CullMode.Off);
}
