/*
 * Runs a screen turn as a small state machine over several frames. Play arms m_capture and enables
 * the behaviour; the next OnPostRender grabs the old picture, calls Open to set up the shader and
 * clip, and only then requests the new orientation. While m_isPlaying is set, Update advances the
 * shader's angle and alpha and OnRenderImage draws with it. When the time is up, Update drops the
 * captured texture, and its next run switches the behaviour off.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.World;

namespace ScreenAdapt;

/// <summary>
/// Draws the turn from one orientation to another: the last frame of the old shape is captured,
/// shown on the top UI root, and turned and faded in by a two-pass shader while a clip plays.
/// Without the shader the camera's picture passes through unchanged.
/// </summary>
public sealed class OrientationController : Behaviour, IPostRenderHandler, IImageEffect
{
    public static string m_effectShader = "TAM/ScreenRotate";

    private const string TopRootName = "topUIRoot";

    /// <summary>
    /// Length of a turn, in the unit of the clock's DeltaTime; Update divides by it, so it must be
    /// above zero.
    /// </summary>
    public float m_duration = 2f;

    private Material? m_effectMat;
    private float m_startAngle;
    private float m_playTime;
    private bool m_capture;
    private Texture? m_textureBuffer;
    private Camera? m_topCamera;
    private ClipPlayer? m_anim;
    private RawImage? m_showTexture;
    /// <summary>
    /// Short side over long side, so it is at most 1 whichever way the screen is held at start.
    /// </summary>
    private float m_baseAspect;
    /// <summary>
    /// The canvas scaler's reference width, or 0 when the top root has none.
    /// </summary>
    private float m_pixelWidth;
    private bool m_isPlaying;
    private ScreenOrientation m_from;
    private ScreenOrientation m_to;

    public bool IsPlaying => m_isPlaying;

    public Material? EffectMaterial => m_effectMat;

    public RawImage? ShowTexture => m_showTexture;

    private static Screen Screen => EngineLoop.Current.Screen;

    protected override void Awake()
    {
        m_effectMat = new Material(m_effectShader, m_effectShader);
        if (SceneObject.Find(TopRootName) is { } top)
        {
            m_topCamera = top.GetComponentInChildren<Camera>(includeInactive: true);
            m_pixelWidth = top.GetComponentInChildren<CanvasScaler>(includeInactive: true)?.ReferenceResolution.X ?? 0f;
            m_anim = top.GetComponentInChildren<ClipPlayer>(includeInactive: true);
            m_showTexture = top.GetComponentInChildren<RawImage>(includeInactive: true);
            if (m_topCamera is not null)
                m_topCamera.Enabled = false;
            top.DontDestroyOnLoad();
        }

        float aspect = (float)Screen.Width / Screen.Height;
        // 1920 by 1080 gives 1.78 and is inverted to 0.5625; 1080 by 1920 gives 0.5625 directly.
        m_baseAspect = aspect <= 1f ? aspect : 1f / aspect;
    }

    /// <summary>Starts a turn: the next rendered frame is captured, then the screen turns to <paramref name="to"/>.</summary>
    public void Play(ScreenOrientation from, ScreenOrientation to)
    {
        m_from = from;
        m_to = to;
        m_capture = true;
        // Update switches the behaviour off when idle, so each turn has to switch it on again.
        Enabled = true;
    }

    public void OnPostRender(Camera camera)
    {
        if (!m_capture)
            return;
        // Cleared first, so one Play takes one picture; the camera is not checked, and the first
        // call after Play takes it.
        m_capture = false;
        var screen = Screen;
        m_textureBuffer = new Texture("ScreenRotate", screen.Width, screen.Height, TextureFormat.RGB24);
        m_textureBuffer.ReadPixels(new Rect(0, 0, screen.Width, screen.Height), 0, 0);
        m_textureBuffer.Apply();
        if (m_showTexture is not null)
        {
            m_showTexture.Texture = m_textureBuffer;
            m_showTexture.Transform.LocalRotation = Quaternion.Identity;
        }

        // Open measures the screen while it still has the old shape, so it has to come before the
        // orientation request.
        Open();
        screen.RequestedOrientation = m_to;
    }

    private void Open()
    {
        var screen = Screen;
        float b = (float)screen.Width / screen.Height;
        var center = new Vector4(0.5f, 0.5f, 0f, 0f);
        var shown = m_showTexture?.Transform as UIRect;
        if (m_from == ScreenOrientation.Portrait)
        {
            // The height stays m_pixelWidth and the width follows the old shape: with 1080 and
            // 0.5625, 607.5 by 1080 here and 1920 by 1080 in the other branch.
            if (shown is not null)
                shown.SizeDelta = new Vector2(m_pixelWidth * m_baseAspect, m_pixelWidth);
            // Half the height as a share of the width: at 1080 by 1920, b is 0.5625 and X is 0.889
            // for LandscapeLeft, otherwise 0.111.
            center.X = m_to == ScreenOrientation.LandscapeLeft ? 0.5f / b : 1f - 0.5f / b;
            m_anim?.Play(m_to == ScreenOrientation.LandscapeLeft ? "P_to_LL" : "P_to_LR");
        }
        else
        {
            if (shown is not null)
                shown.SizeDelta = new Vector2(m_pixelWidth / m_baseAspect, m_pixelWidth);
            // Half the width as a share of the height, taken from 1: at 1920 by 1080, b is 1.778
            // and Y is 0.111.
            center.Y = 1f - 0.5f * b;
            m_anim?.Play(m_from == ScreenOrientation.LandscapeLeft ? "LL_to_P" : "LR_to_P");
        }

        m_startAngle = -90f;
        m_effectMat?.SetFloat("_AspectRatio", b);
        m_effectMat?.SetVector("_Center", center);
        m_isPlaying = true;
    }

    protected override void Update()
    {
        if (!m_isPlaying)
        {
            // A capture still pending keeps the behaviour enabled until OnPostRender has run.
            if (!m_capture)
                Enabled = false;
            return;
        }

        m_playTime += SceneObject.Loop.Clock.DeltaTime;
        float t = m_playTime / m_duration;
        // With a duration of 2, the angle is -45 after 1; the last step may pass t = 1 slightly,
        // but m_isPlaying is cleared in that same step.
        m_effectMat?.SetFloat("_Angle", LerpAngleUnclamped(m_startAngle, 0f, t));
        m_effectMat?.SetFloat("_Alpha", t);
        if (m_playTime > m_duration)
        {
            m_isPlaying = false;
            m_playTime = 0f;
            DropTexture();
        }
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (m_isPlaying && m_effectMat is not null)
        {
            // Pass 0 takes no source and pass 1 then draws the camera's picture to the same
            // destination, so their order matters.
            Blit.Draw(null, destination, m_effectMat, 0);
            Blit.Draw(source, destination, m_effectMat, 1);
        }
        else
        {
            Blit.Copy(source, destination);
        }
    }

    protected override void OnDestroy()
    {
        DropTexture();
        DestroyImmediate(m_effectMat);
        m_effectMat = null;
    }

    private void DropTexture()
    {
        // The image is cleared only if it still shows this capture; a texture set by other code
        // stays.
        if (m_showTexture is not null && ReferenceEquals(m_showTexture.Texture, m_textureBuffer))
            m_showTexture.Texture = null;
        DestroyImmediate(m_textureBuffer);
        m_textureBuffer = null;
    }

    /// <summary>The shortest way from <paramref name="from"/> to <paramref name="to"/> degrees, <paramref name="t"/> not clamped.</summary>
    internal static float LerpAngleUnclamped(float from, float to, float t)
    {
        // From 350 to 10 the raw difference is -340, which becomes 20, so t = 0.5 gives 360 and
        // not 180.
        float delta = (to - from) % 360f;
        if (delta > 180f)
            delta -= 360f;
        else if (delta < -180f)
            delta += 360f;
        return from + delta * t;
    }
}
