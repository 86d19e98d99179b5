/*
 * Turns render calls into Raylib and rlgl state changes and draws. A frame runs from BeginFrame to
 * EndFrame; within it a target is set, BeginCamera stores the view and lighting, DrawMesh draws
 * with them, and EndCamera drops back to 2D. Target switches, canvases and quads need 2D state, so
 * they go through Leave3D, and those that interrupt a camera call Enter3D afterwards to rebuild it
 * from the stored view. Because rlgl queues vertices, the queue is flushed before state it depends
 * on changes.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Raylib.UI;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Rendering;
using Moonhost.Engine.World;
using Raylib_cs;
using Color = Moonhost.Engine.Assets.Color;
using EngineBlend = Moonhost.Engine.World.BlendMode;
using Material = Moonhost.Engine.Assets.Material;
using RL = Raylib_cs.Raylib;

namespace Moonhost.Engine.Raylib.World;

/// <summary>
/// Draws the engine's world with Raylib: its 3D camera mode with the camera's own matrices,
/// its meshes and materials with the GLSL passes, render textures as targets, and the UI
/// through the UI renderer. The world is left-handed and Raylib's GL right-handed: camera space
/// is mirrored in Z on the way in (view · S, S · projection), which leaves clip space as the
/// engine computed it, and faces are culled by their winding accordingly.
/// </summary>
internal sealed unsafe class RaylibRenderDevice : IRenderDevice
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;

    /// <summary>
    /// Its own inverse: the copy after the view and the one before the projection cancel out in
    /// their product. A point 5 in front of the camera has z = 5 before it and -5 after.
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly RaylibUIRenderer _ui = new();
    private readonly Vector4[] _lightPosition = new Vector4[LightSet.Max];
    private readonly Vector4[] _lightColor = new Vector4[LightSet.Max];
    private readonly Vector4[] _lightSpot = new Vector4[LightSet.Max];
    private RenderTexture? _target;
    /// <summary>
    /// The colour target whose framebuffer currently has another target's depth attached, or null
    /// when there is none.
    /// </summary>
    private RenderTexture? _lentDepthTo;
    private bool _inTexture;
    private bool _in3D;
    private CameraView _view;
    private FrameLighting? _lighting;

    public void BeginFrame(UIFrame ui) => _ui.BeginFrame(ui);

    public void EndFrame()
    {
        Leave3D();
        SetTarget(null);
    }

    public void SetTarget(RenderTexture? target) => SetTargets(target, null);

    /// <summary>
    /// Leaves 3D mode even when the target stays the same, so a caller in the middle of a camera
    /// must call Enter3D itself afterwards.
    /// </summary>
    public void SetTargets(RenderTexture? target, RenderTexture? depth)
    {
        // Has to come before _target changes, since Leave3D sizes the viewport by the target being
        // left.
        Leave3D();
        if (ReferenceEquals(depth, target)) depth = null;
        var lent = depth is not null && target is not null;
        if (_inTexture && ReferenceEquals(target, _target) && lent == (_lentDepthTo is not null)) return;
        // Vertices still queued belong to the old target and would otherwise land in the new one.
        Rlgl.DrawRenderBatchActive();
        if (_inTexture)
        {
            RL.EndTextureMode();
            _inTexture = false;
        }
        TakeBackDepth();
        _target = target;
        if (target is not null)
        {
            // Attaching rebinds framebuffers inside rlgl, so a loan has to be set up before
            // BeginTextureMode binds the target.
            var rt = GpuTextures.Get(target);
            if (lent)
            {
                // The colour target draws against the other target's depth until the next switch.
                GpuRenderTargets.AttachDepth(rt.Id, GpuTextures.Get(depth!).Depth.Id);
                _lentDepthTo = target;
            }
            RL.BeginTextureMode(rt);
            _inTexture = true;
        }
    }

    /// <summary>Gives a colour target its own depth back, so it never frees a depth texture it only borrowed.</summary>
    private void TakeBackDepth()
    {
        if (_lentDepthTo is not { } borrower) return;
        // Cleared before the destroyed check, so a borrower that is gone is forgotten and its GPU
        // side is not asked for again.
        _lentDepthTo = null;
        if (borrower.IsDestroyed) return;
        var rt = GpuTextures.Get(borrower);
        GpuRenderTargets.AttachDepth(rt.Id, rt.Depth.Id);
    }

    public void CopyDepth(RenderTexture source, RenderTexture destination)
    {
        var program = GpuProgram.Of(DepthCopy.Pass, DepthCopy.Name);
        if (program is null) return;
        var depth = GpuTextures.Get(source).Depth;
        DrawQuad(depth, destination, program, DepthCopy.Pass, null);
    }

    public void CopyColor(RenderTexture? source, Rect area, RenderTexture destination)
    {
        if (!GlFunctions.CanBlit || destination.IsDestroyed || source is { IsDestroyed: true }) return;
        var previous = _target;
        var resume = _in3D;
        // Ends texture mode first, so the raw binds below don't disturb a target Raylib believes
        // is active.
        SetTarget(null);
        Rlgl.DrawRenderBatchActive();
        var from = source is null ? 0u : GpuTextures.Get(source).Id;
        var to = GpuTextures.Get(destination).Id;
        var (x, y) = ((int)area.X, (int)area.Y);
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // Corners, not sizes: an area at (10, 20) of 100 by 50 reads from (10, 20) to (110, 70)
        // and is stretched over the whole destination.
        GlFunctions.BlitFramebuffer(x, y, x + (int)area.Width, y + (int)area.Height, 0, 0, destination.Width, destination.Height);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        SetTarget(previous);
        if (resume) Enter3D();
    }

    public void Clear(Rect pixelRect, bool color, bool depth, Color background)
    {
        if (!color && !depth) return;
        // Draws queued earlier must reach the target before the clear, or they would appear on top
        // of it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor((int)pixelRect.X, (int)pixelRect.Y, (int)pixelRect.Width, (int)pixelRect.Height);
        if (color)
        {
            var c = RaylibCoordinates.ToRaylib(background);
            Rlgl.ClearColor(c.R, c.G, c.B, c.A);
            // ClearScreenBuffers clears colour and depth together, and GL skips the depth part
            // while depth writes are off.
            Rlgl.EnableDepthMask();
            Rlgl.ClearScreenBuffers();
        }
        else if (GlFunctions.Available)
        {
            // The clear in rlgl would wipe colour too, so clearing depth alone needs the GL
            // function itself.
            Rlgl.EnableDepthMask();
            GlFunctions.Clear(GlFunctions.DepthBufferBit);
        }
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Enter3D does nothing when 3D mode is already on, so one camera has to be ended before the
    /// next begins, or its matrices stay in use.
    /// </summary>
    public void BeginCamera(in CameraView view, FrameLighting lighting)
    {
        _view = view;
        _lighting = lighting;
        Enter3D();
    }

    public void EndCamera()
    {
        Leave3D();
        _lighting = null;
    }

    public void DrawMesh(in MeshDraw draw)
    {
        if (!_in3D || _lighting is null) return;
        var shader = draw.Shader;
        // The unsigned cast lets one comparison reject both ends: pass -1 becomes 4294967295,
        // which is never below the count.
        if (shader is null || (uint)draw.Pass >= (uint)shader.PassCount) return;
        var pass = shader.Passes[draw.Pass];
        if (GpuProgram.Of(pass, shader.Name) is not { } program) return;
        if (!GpuMeshes.TryGet(draw.Mesh, draw.SubMesh, out var mesh)) return;

        Rlgl.DrawRenderBatchActive();
        ApplyState(pass, _view.InvertCulling);
        // Uniforms set later win a shared name: lighting first, then globals, material and
        // renderer block, and last the lightmap values below.
        SetLighting(program, draw);
        // Slots 0 and 1 are taken by the albedo and metalness maps that Raylib's DrawMesh binds,
        // so extra textures start at 2.
        var extra = MaterialUniforms.Apply(program, draw.Material, firstSlot: 2, draw.Renderer.Values);
        // A struct copy whose Maps pointer still leads to the program's shared maps, so both
        // textures are written on each draw and nothing carries over from the last mesh.
        var material = program.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = GpuTextures.Sampled(draw.MainTexture ?? draw.Material.GetTextureSource(Moonhost.Engine.Assets.Material.MainTextureName));
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        var lightmap = _lighting.Settings.LightmapAt(draw.Renderer.LightmapIndex);
        // The metalness map carries the lightmap; the default texture has id 0, which Raylib does
        // not bind.
        material.Maps[(int)MaterialMapIndex.Metalness].Texture = lightmap is null ? default : GpuTextures.Get(lightmap);
        Uniform(program, "u_useLightmap", lightmap is null ? 0f : 1f);
        Uniform(program, "u_lightmapST", draw.Renderer.LightmapScaleOffset);
        // System.Numerics keeps translation in the last row and Raylib in the last column, hence
        // the transpose.
        RL.DrawMesh(mesh, material, Matrix4x4.Transpose(draw.Model));
        MaterialUniforms.Unbind(extra, firstSlot: 2);
        RestoreState();
    }

    public void DrawCanvas(Canvas canvas, int firstCall, int callCount)
    {
        var resume = _in3D;
        Leave3D();
        _ui.Draw(firstCall, callCount, onScreen: _target is null, TargetHeight);
        if (resume) Enter3D();
    }

    public void Blit(ITexture? source, RenderTexture? destination, Material? material, int pass)
    {
        GpuProgram? program = null;
        ShaderPass? shaderPass = null;
        // With no material, no shader or a pass out of range, program stays null and DrawQuad
        // makes a plain copy.
        if (material?.Shader is { } shader && (uint)pass < (uint)shader.PassCount)
        {
            shaderPass = shader.Passes[pass];
            program = GpuProgram.Of(shaderPass, shader.Name);
        }
        DrawQuad(GpuTextures.Sampled(source), destination, program, shaderPass, material);
    }

    private void DrawQuad(Texture2D texture, RenderTexture? destination, GpuProgram? program, ShaderPass? shaderPass, Material? material)
    {
        var previous = _target;
        var resume = _in3D;
        SetTarget(destination);
        var (w, h) = destination is null ? (RL.GetScreenWidth(), RL.GetScreenHeight()) : (destination.Width, destination.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var extra = 0;
        if (program is not null)
        {
            RL.BeginShaderMode(program.Shader);
            // Slot 0 holds the quad's own texture, so the material's others start at 1.
            if (material is not null) extra = MaterialUniforms.Apply(program, material, firstSlot: 1);
            SetBlend(shaderPass!.Blend);
            // For a 512 by 256 texture this is (1/512, 1/256, 512, 256): the step to the next
            // texel, then the size.
            RaylibRenderDevice.Uniform(program, "u_texelSize", new Vector4(1f / texture.Width, 1f / texture.Height, texture.Width, texture.Height));
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
        // A full-target quad, v = 0 at the bottom as the engine counts it (the 2D mode has y down).
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        // The quad is only queued until here; it has to be drawn while its shader, blend mode and
        // extra textures are still set.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (program is not null)
        {
            RL.EndShaderMode();
            MaterialUniforms.Unbind(extra, firstSlot: 1);
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        SetTarget(previous);
        if (resume) Enter3D();
    }

    public void ReadPixels(RenderTexture? source, Rect area, Texture destination, int destX, int destY)
    {
        Rlgl.DrawRenderBatchActive();
        var image = source is null ? RL.LoadImageFromScreen() : RL.LoadImageFromTexture(GpuTextures.Get(source).Texture);
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            // Clamping to the image, and the end to no less than the start, keeps slices inside
            // the span: in an image 100 wide, x = 90 with width 20 gives 90 to 100, and an area
            // wholly outside gives no pixels.
            var x0 = Math.Clamp((int)area.X, 0, image.Width);
            var x1 = Math.Clamp((int)(area.X + area.Width), x0, image.Width);
            var y0 = Math.Clamp((int)area.Y, 0, image.Height);
            var y1 = Math.Clamp((int)(area.Y + area.Height), y0, image.Height);
            for (var y = y0; y < y1; y++)
            {
                // The screen comes back top row first, a render texture bottom row first.
                var row = source is null ? image.Height - 1 - y : y;
                destination.WriteRow(destX, destY + (y - y0), pixels.Slice((row * image.Width + x0) * 4, (x1 - x0) * 4));
            }
            destination.Apply();
        }
        finally
        {
            // The span points into this native memory, so it is freed only after the last row is
            // read, and also when a write throws.
            RL.UnloadImage(image);
        }
    }

    private int TargetHeight => _target?.Height ?? RL.GetScreenHeight();

    private int TargetWidth => _target?.Width ?? RL.GetScreenWidth();

    private void Enter3D()
    {
        if (_in3D) return;
        var camera = _view.Camera;
        var t = camera.Transform;
        // Raylib takes an orthographic FovY as the full view height, so a size of 5 becomes 10.
        var raylibCamera = new Camera3D
        {
            Position = Flip(_view.Position),
            Target = Flip(_view.Position + t.Forward),
            Up = Flip(t.Up),
            FovY = camera.Orthographic ? camera.OrthographicSize * 2f : camera.FieldOfView,
            Projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };
        RL.BeginMode3D(raylibCamera);
        // Raylib's camera mode set up the state; the matrices are the engine camera's own (which may be custom).
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(MirrorZ * _view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view.View * MirrorZ));
        var r = _view.PixelRect;
        Rlgl.Viewport((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        _in3D = true;
    }

    private void Leave3D()
    {
        if (!_in3D) return;
        // What is queued was meant for the camera's matrices, which EndMode3D takes away.
        Rlgl.DrawRenderBatchActive();
        RL.EndMode3D();
        Rlgl.Viewport(0, 0, TargetWidth, TargetHeight);
        RestoreState();
        _in3D = false;
    }

    /// <summary>Raylib's camera is positioned in its own (mirrored) space; only its set-up matters, not its matrices.</summary>
    private static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    private static void ApplyState(ShaderPass pass, bool invertCulling)
    {
        if (pass.DepthTest) Rlgl.EnableDepthTest();
        else Rlgl.DisableDepthTest();
        if (pass.DepthWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
        SetBlend(pass.Blend);
        // The engine's front faces wind clockwise on screen, which GL calls back faces.
        var cull = !invertCulling ? pass.Cull : pass.Cull switch
        {
            CullMode.Back => CullMode.Front,
            CullMode.Front => CullMode.Back,
            _ => CullMode.Off,
        };
        // InvertCulling swaps the sides first: Back becomes Front and ends in SetCullFace(1),
        // which culls GL's back faces, while 0 culls GL's front faces.
        switch (cull)
        {
            case CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
            default:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
        }
    }

    private static void SetBlend(EngineBlend blend)
    {
        // Off only disables blending and leaves the mode as it was, so the other cases enable it
        // again before choosing theirs.
        switch (blend)
        {
            case EngineBlend.Off:
                Rlgl.DisableColorBlend();
                break;
            case EngineBlend.Additive:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
                break;
            case EngineBlend.Multiply:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied);
                break;
            case EngineBlend.Premultiplied:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
                break;
            default:
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
                break;
        }
    }

    /// <summary>
    /// The baseline that 2D drawing and clears rely on: alpha blending, depth writes on, GL back
    /// faces culled. Depth testing is left as it is.
    /// </summary>
    private static void RestoreState()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    private void SetLighting(GpuProgram program, in MeshDraw draw)
    {
        var lighting = _lighting!;
        var lights = lighting.Lights;
        var set = draw.Lights;
        for (var i = 0; i < LightSet.Max; i++)
        {
            // Slots past the mesh's light count are overwritten, or they would keep lights of the
            // mesh drawn before.
            if (i >= set.Count)
            {
                _lightPosition[i] = _lightColor[i] = Vector4.Zero;
                _lightSpot[i] = new Vector4(0, 0, 1, -1);
                continue;
            }
            var l = lights[set[i]];
            // w tells the kinds apart: 0 marks xyz as a direction, 1 as a position.
            _lightPosition[i] = l.Type == LightType.Directional ? new Vector4(l.Direction, 0f) : new Vector4(l.Position, 1f);
            _lightColor[i] = new Vector4(l.Color.R, l.Color.G, l.Color.B, l.Range);
            // No cosine is below -1, so for a light that is not a spot the cone takes in each
            // direction.
            _lightSpot[i] = new Vector4(l.Direction, l.Type == LightType.Spot ? l.SpotCosine : -1f);
        }
        Uniform(program, "u_lightCount", set.Count);
        UniformArray(program, "u_lightPosition", _lightPosition);
        UniformArray(program, "u_lightColor", _lightColor);
        UniformArray(program, "u_lightSpot", _lightSpot);
        Uniform(program, "u_ambientSky", Rgb(lighting.AmbientSky));
        Uniform(program, "u_ambientEquator", Rgb(lighting.AmbientEquator));
        Uniform(program, "u_ambientGround", Rgb(lighting.AmbientGround));
        var fog = lighting.Settings.Fog;
        Uniform(program, "u_fogColor", fog.Color.ToVector4());
        Uniform(program, "u_fogParams", new Vector4(fog.Enabled ? (int)fog.Mode : 0, fog.Density, fog.StartDistance, fog.EndDistance));
        Uniform(program, "u_viewPosition", _view.Position);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    internal static void Uniform(GpuProgram program, string name, float value) => Uniform(program, name, value, ShaderUniformDataType.Float);

    internal static void Uniform(GpuProgram program, string name, int value) => Uniform(program, name, value, ShaderUniformDataType.Int);

    internal static void Uniform(GpuProgram program, string name, Vector3 value) => Uniform(program, name, value, ShaderUniformDataType.Vec3);

    internal static void Uniform(GpuProgram program, string name, Vector4 value) => Uniform(program, name, value, ShaderUniformDataType.Vec4);

    /// <summary>Sets a uniform the pass has; a name it lacks is skipped.</summary>
    private static void Uniform<T>(GpuProgram program, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        var at = program.Location(name);
        if (at >= 0) RL.SetShaderValue(program.Shader, at, value, type);
    }

    private static void UniformArray(GpuProgram program, string name, Vector4[] values)
    {
        var at = program.Location(name);
        // An array uniform can be listed under its first element, so the name with [0] is tried
        // before giving up; Location remembers both answers.
        if (at < 0) at = program.Location(name + "[0]");
        if (at >= 0) RL.SetShaderValueV(program.Shader, at, values, ShaderUniformDataType.Vec4, values.Length);
    }
}
