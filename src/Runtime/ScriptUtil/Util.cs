using System.Text;
using System.Text.RegularExpressions;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.Util;

/// <summary>File, text, sound, effect and screenshot helpers for scripts.</summary>
[LuaExport]
public static class Util
{
    private const string ScreenShotName = "ScreenShot";

    private static readonly Regex Chinese = new("[\u4e00-\u9fbb]", RegexOptions.NonBacktracking);

    /// <summary>Whether the text holds a CJK ideograph (U+4E00..U+9FBB).</summary>
    [LuaExport]
    public static bool CheckStringChineseReg(string? text) => text is not null && Chinese.IsMatch(text);

    /// <summary>The files matching the pattern, with '/' separators; none when the directory is not there.</summary>
    [LuaExport]
    public static string[]? GetFiles(string dirPath, string searchPattern, bool rec)
    {
        if (!Directory.Exists(dirPath))
        {
            return null;
        }

        var files = Directory.GetFiles(dirPath, searchPattern, rec ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly);
        for (var i = 0; i < files.Length; i++)
        {
            files[i] = files[i].Replace('\\', '/');
        }

        return files;
    }

    /// <summary>The path with the other platform's separator turned into this one's.</summary>
    [LuaExport]
    public static string FixPathSeparator(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var foreign = Path.DirectorySeparatorChar == '/' ? '\\' : '/';
        return path.Replace(foreign, Path.DirectorySeparatorChar);
    }

    /// <summary>
    /// Draws the camera once into <paramref name="rt"/> and reads all of it into
    /// <paramref name="screenShot"/>; the camera's target and the active target are put back.
    /// </summary>
    [LuaExport]
    public static Texture ShotCapture(Camera camera, RenderTexture rt, Texture screenShot)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(screenShot);
        var target = camera.TargetTexture;
        var active = RenderTexture.Active;
        try
        {
            camera.TargetTexture = rt;
            camera.Render();
            RenderTexture.Active = rt;
            screenShot.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
            screenShot.Apply();
        }
        finally
        {
            camera.TargetTexture = target;
            RenderTexture.Active = active;
        }

        return screenShot;
    }

    /// <summary>
    /// What camera <paramref name="from"/> sees, screen-sized, in a new texture. The copy of the
    /// camera that draws it is destroyed afterwards, so repeated shots leave nothing behind.
    /// </summary>
    [LuaExport]
    public static Texture Screenshot(Camera from)
    {
        ArgumentNullException.ThrowIfNull(from);
        var screen = EngineLoop.Current.Screen;
        var holder = new SceneObject(ScreenShotName);
        var rt = ImageUtil.ScreenSizedTemporary();
        try
        {
            var camera = holder.AddComponent<Camera>();
            camera.CopyFrom(from);
            camera.Enabled = false;
            return ShotCapture(camera, rt, new Texture(ScreenShotName, screen.Width, screen.Height, TextureFormat.RGB24));
        }
        finally
        {
            RenderTexture.ReleaseTemporary(rt);
            EngineObject.DestroyImmediate(holder);
        }
    }

    /// <summary>The simulation speed of every particle system below the object, inactive ones included.</summary>
    [LuaExport]
    public static void SetEffectSpeed(SceneObject go, float speed)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.SimulationSpeed = speed;
        }
    }

    /// <summary>Every particle system below the object (inactive ones included) starts again from 0.</summary>
    [LuaExport]
    public static void SetEffectReplay(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        foreach (var ps in go.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            ps.Simulate(0, withChildren: false, restart: true);
            ps.Play(withChildren: false);
        }
    }

    [LuaExport]
    public static string BytesToString(byte[]? input) => input is null ? "" : Encoding.UTF8.GetString(input);

    [LuaExport]
    public static byte[]? StringToBytes(string? input) => string.IsNullOrEmpty(input) ? null : Encoding.UTF8.GetBytes(input);

    /// <summary>The clip's samples as 16-bit little-endian PCM.</summary>
    [LuaExport]
    public static byte[] AudioClipToBytes(AudioClip clip) => Pcm16.FromClip(clip);

    /// <summary>A mono 44.1 kHz clip "sound" from 16-bit little-endian PCM.</summary>
    [LuaExport]
    public static AudioClip BytesToAudioClip(byte[] datas) => Pcm16.ToClip(datas);
}
