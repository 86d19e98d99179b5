using System.Numerics;
using Moonhost.Engine.Diagnostics;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.UI;

/// <summary>
/// Draws the frame's UI batches with Raylib, a canvas's range at a time into whatever target the
/// device has set: one triangle batch per draw call, a scissor plus a soft-edge fade in the
/// fragment shader for rect masks, and the stencil buffer for image masks. Engine positions
/// (y up) become Raylib's (y down) here.
/// </summary>
internal sealed unsafe class RaylibUIRenderer
{
    private const int ChunkQuads = 1024;

    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Fades to nothing over the softness inside the clip rect (in target pixels, origin
    // bottom-left like gl_FragCoord), and drops see-through pixels when writing the stencil.
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 clipRect;
        uniform vec2 softness;
        uniform float useClip;
        uniform float alphaCut;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (useClip > 0.5)
            {
                vec2 inside = min(gl_FragCoord.xy - clipRect.xy, clipRect.zw - gl_FragCoord.xy);
                vec2 fade = clamp(inside / max(softness, vec2(0.0001)), 0.0, 1.0);
                c.a *= fade.x * fade.y;
            }
            if (c.a <= alphaCut) discard;
            finalColor = c;
        }
        """;

    private Raylib_cs.Shader _shader;
    private bool _shaderTried, _shaderValid;
    private UIMaskUniforms _plain;
    private readonly UIMaterialShaders _materials = new();
    private uint _bound; // the program in use, 0 for none
    private UIFrame? _frame;

    /// <summary>A frame starts: its UI meshes are what the ranges index into; image masks start from a clear stencil.</summary>
    public void BeginFrame(UIFrame ui)
    {
        _frame = ui;
        if (ui.DrawCalls.Count == 0) return;
        EnsureShader();
        if (GlStencil.Available) GlStencil.Clear();
    }

    /// <summary>
    /// Draws <paramref name="count"/> of the frame's calls from <paramref name="first"/> into the
    /// current target, <paramref name="targetHeight"/> pixels high. Render targets have no stencil
    /// buffer, so image masks clip only on the screen.
    /// </summary>
    public void Draw(int first, int count, bool onScreen, int targetHeight)
    {
        if (_frame is null || count <= 0) return;
        // UI meshes wind either way (a radial fill turns with its direction); none is a back face.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        if (_shaderValid) RL.BeginShaderMode(_shader);
        _bound = _shaderValid ? _shader.Id : 0;

        bool started = false;
        UIDrawCall previous = default;
        var vertices = _frame.Vertices;
        var indices = _frame.Indices;
        var calls = _frame.DrawCalls;
        for (int i = first; i < first + count && i < calls.Count; i++)
        {
            var call = calls[i];
            if (!started || !SameState(previous, call))
            {
                Rlgl.DrawRenderBatchActive();
                ApplyState(call, onScreen);
            }
            previous = call;
            started = true;
            if (call.Kind != UIDrawKind.Draw && (!GlStencil.Available || !onScreen) && !call.ColorWrite) continue;
            DrawTriangles(call, vertices, indices, targetHeight);
        }

        Rlgl.DrawRenderBatchActive();
        if (GlStencil.Available) GlStencil.Off();
        Rlgl.DisableScissorTest();
        Rlgl.ColorMask(true, true, true, true);
        if (_bound != 0) RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool SameState(UIDrawCall a, UIDrawCall b) =>
        a.Kind == b.Kind && a.Clip == b.Clip && a.Softness == b.Softness && a.StencilRef == b.StencilRef && a.ColorWrite == b.ColorWrite
        && ReferenceEquals(a.Material, b.Material);

    private void ApplyState(UIDrawCall call, bool onScreen)
    {
        if (call.Clip is { } clip)
        {
            int x0 = (int)MathF.Floor(clip.XMin), y0 = (int)MathF.Floor(clip.YMin);
            int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        else
        {
            Rlgl.DisableScissorTest();
        }
        var program = _shaderValid ? _materials.For(call.Material) ?? _plain : _materials.For(call.Material);
        if (program is { } p)
        {
            if (p.Shader.Id != _bound) RL.BeginShaderMode(p.Shader);
            _bound = p.Shader.Id;
            var rect = call.Clip is { } c ? new Vector4(c.XMin, c.YMin, c.XMax, c.YMax) : Vector4.Zero;
            var soft = call.Softness;
            float use = call.Clip is not null && (soft.X > 0 || soft.Y > 0) ? 1 : 0;
            float cut = call.Kind == UIDrawKind.Draw ? -1f : 0.01f;
            p.Set(rect, soft, use, cut);
            if (call.Material is { } material && p.Shader.Id != _plain.Shader.Id) _materials.SetProperties(p, material);
        }
        else if (_bound != 0)
        {
            RL.EndShaderMode();
            _bound = 0;
        }
        // Render targets have no stencil buffer; masks there clip nothing.
        if (GlStencil.Available && onScreen)
        {
            switch (call.Kind)
            {
                case UIDrawKind.StencilPush: GlStencil.Set(GlStencil.Equal, call.StencilRef - 1, GlStencil.Incr); break;
                case UIDrawKind.StencilPop: GlStencil.Set(GlStencil.Equal, call.StencilRef, GlStencil.Decr); break;
                default:
                    if (call.StencilRef > 0) GlStencil.Set(GlStencil.Equal, call.StencilRef, GlStencil.Keep);
                    else GlStencil.Off();
                    break;
            }
            Rlgl.ColorMask(call.ColorWrite, call.ColorWrite, call.ColorWrite, call.ColorWrite);
        }
        else if (GlStencil.Available)
        {
            GlStencil.Off();
            Rlgl.ColorMask(true, true, true, true);
        }
    }

    private static void DrawTriangles(UIDrawCall call, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices, int targetHeight)
    {
        // Textures and render textures are both stored bottom row first: UVs go through as they are.
        uint textureId = call.SourceTexture is { } source ? GpuTextures.Get(source).Texture.Id : GpuTextures.Get(call.Texture).Id;
        DrawTriangles(textureId, vertices, indices.Slice(call.IndexStart, call.IndexCount), targetHeight);
    }

    /// <summary>Draws triangles over <paramref name="vertices"/> (engine positions, y up) with one texture.</summary>
    internal static void DrawTriangles(uint textureId, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> range, int targetHeight)
    {
        // Raylib batches quads reliably; triangles go as quads too, the last corner repeated.
        // The engine's quads (two triangles a b c, c d a) go as one.
        int i = 0;
        while (i + 2 < range.Length)
        {
            Rlgl.CheckRenderBatchLimit(ChunkQuads * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(textureId);
            int quads = 0;
            while (i + 2 < range.Length && quads < ChunkQuads)
            {
                int a = range[i], b = range[i + 1], c = range[i + 2];
                if (i + 5 < range.Length && range[i + 3] == c && range[i + 5] == a)
                {
                    Corner(vertices[a], targetHeight);
                    Corner(vertices[b], targetHeight);
                    Corner(vertices[c], targetHeight);
                    Corner(vertices[range[i + 4]], targetHeight);
                    i += 6;
                }
                else
                {
                    Corner(vertices[a], targetHeight);
                    Corner(vertices[b], targetHeight);
                    Corner(vertices[c], targetHeight);
                    Corner(vertices[c], targetHeight);
                    i += 3;
                }
                quads++;
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Corner(in UIVertex v, int targetHeight)
    {
        var c = RaylibCoordinates.ToRaylib(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        // The rect coordinate rides in the normal, which UI drawing has no other use for (see UIMaterialShaders).
        Rlgl.Normal3f(v.Uv1.X, v.Uv1.Y, 1);
        Rlgl.Vertex2f(v.Position.X, targetHeight - v.Position.Y);
    }

    private void EnsureShader()
    {
        if (_shaderTried) return;
        _shaderTried = true;
        _shader = RL.LoadShaderFromMemory(VertexShader, FragmentShader);
        _shaderValid = RL.IsShaderValid(_shader);
        if (!_shaderValid)
        {
            EngineConsole.LogWarning("the UI shader did not compile: rect masks clip without soft edges");
            return;
        }
        _plain = UIMaskUniforms.Of(_shader);
    }
}
