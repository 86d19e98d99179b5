/*
 * Shot stores the callback, raises the capture flag and enables the component; OnRenderImage then
 * does the work on the next image it is handed. The image goes on to its destination first, and a
 * flagged one is also copied to a temporary target and read back into a texture for the callback.
 * One component serves one picture.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// Captures what its camera draws: at the end of the next frame the camera renders, the picture
/// goes to the callback as a screen-sized RGB texture and the component removes itself.
/// </summary>
[LuaExport]
public class SnapShot : Behaviour, IImageEffect
{
    public bool capture;

    private RenderTexture? _renderTexture;

    [LuaExport]
    [TemplateIgnore]
    public Action<Texture>? ShotFinished { get; set; }

    [LuaExport]
    public void Shot(Action<Texture> onAccomplished)
    {
        // A second call before the picture is taken replaces the first callback, which is then not
        // called.
        ShotFinished = onAccomplished;
        Enabled = true;
        capture = true;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        Blit.Copy(source, destination);
        if (!capture) return;

        var screen = SceneObject.Loop.Screen;
        int width = screen.Width, height = screen.Height;
        var previous = RenderTexture.Active;
        _renderTexture = RenderTexture.GetTemporary(width, height);
        Texture picture;
        try
        {
            Blit.Copy(source, _renderTexture);
            // ReadPixels reads from the active target, so the copy is made active here; the
            // finally block puts the former target back before releasing the copy.
            RenderTexture.Active = _renderTexture;
            picture = new Texture("SnapShot", width, height, TextureFormat.RGB24);
            picture.ReadPixels(new Rect(0, 0, width, height), 0, 0);
        }
        finally
        {
            RenderTexture.Active = previous;
            RenderTexture.ReleaseTemporary(_renderTexture);
            _renderTexture = null;
        }

        Enabled = false;
        capture = false;
        var done = ShotFinished;
        ShotFinished = null;
        try
        {
            done?.Invoke(picture);
        }
        finally
        {
            // Reached even when the callback throws.
            Destroy(this);
        }
    }
}
