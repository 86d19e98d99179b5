using System.Buffers;
using System.Numerics;
using Log;
using Moonhost.Engine.Loop;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Platform;
using Moonhost.Engine.Templates;
using Moonhost.Engine.Transforms;
using Moonhost.Lua.Export;
using Scripting;

namespace ScreenAdapt;

/// <summary>
/// Knows the screen's shape. It applies and remembers the player's orientation choice, watches
/// the screen every frame, and when the shape flips between landscape and portrait tells every
/// registered adapter, which applies its set for the new shape. A resize that keeps the shape
/// re-runs only what depends on the size. It also answers size questions for other parts.
/// </summary>
[LuaExport]
public sealed class AdaptManager : Behaviour
{
    /// <summary>The stored-settings key of the chosen orientation.</summary>
    public const string ORIENTATION_KEY = "SaveOrientation";

    private const string RootName = "uiRoot";

    [LuaExport]
    public static AdaptManager? Instance;

    /// <summary>Switch for the animated rotation transition; nothing here sets it.</summary>
    public static bool m_usingRotation;

    /// <summary>True while the chosen orientation is auto-rotation.</summary>
    public static bool m_isAutoRotate;

    private static UIRect? m_rootTrans;

    /// <summary>Registered adapters in registration order.</summary>
    [TemplateIgnore]
    public readonly List<IAdaptBase> adaptBases = [];

    /// <summary>The shape last announced to the adapters.</summary>
    [TemplateIgnore]
    public bool currentIsLandscape;

    /// <summary>The device orientation last acted on.</summary>
    [TemplateIgnore]
    public DeviceOrientation m_deviceOrientation = DeviceOrientation.Portrait;

    /// <summary>
    /// What applies when the player has chosen nothing yet. Portrait by default; a desktop build
    /// that should keep the window's shape sets auto-rotation.
    /// </summary>
    [TemplateField]
    private ScreenOrientation m_defaultOrientation = ScreenOrientation.Portrait;

    private readonly HashSet<IAdaptBase> _registered = new(ReferenceEqualityComparer.Instance);
    private OrientationController? m_orientationController;
    private (int Width, int Height) _knownSize;

    // Counts removals, so that a walk over a copy looks adapters up only once one has left.
    private int _removals;

    private static Screen Screen => EngineLoop.Current.Screen;

    /// <summary>The live manager when it runs on <paramref name="loop"/>; a manager left by another loop is none.</summary>
    internal static AdaptManager? InstanceOf(EngineLoop loop) =>
        Instance is { IsDestroyed: false } manager && manager.SceneObject.Loop == loop ? manager : null;

    protected override void Awake()
    {
        Instance = this;
        var orientation = ParseStored(LocalDataUtil.Get(ORIENTATION_KEY), m_defaultOrientation);
        m_deviceOrientation = Screen.DeviceOrientation;
        currentIsLandscape = IsLandscape();
        _knownSize = (Screen.Width, Screen.Height);
        m_orientationController = FindController();
        SetOrientation(orientation);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    [LuaExport]
    public void SetOrientation(ScreenOrientation orientation)
    {
        LocalDataUtil.Set(ORIENTATION_KEY, orientation.ToString());
        m_isAutoRotate = orientation == ScreenOrientation.AutoRotation;
        var screen = Screen;
        // The side flags go first, so that choosing auto-rotation can turn to the device at once.
        screen.AutorotateToPortrait = m_isAutoRotate;
        screen.AutorotateToLandscapeLeft = m_isAutoRotate;
        screen.AutorotateToLandscapeRight = m_isAutoRotate;
        screen.AutorotateToPortraitUpsideDown = false;
        screen.RequestedOrientation = orientation;
    }

    /// <summary>For scripts: 4 auto-rotation, 3 landscape right, 2 landscape left, 1 portrait, 0 anything else.</summary>
    [LuaExport]
    public int GetOrientation()
    {
        if (m_isAutoRotate)
            return 4;
        return Screen.Orientation switch
        {
            ScreenOrientation.LandscapeRight => 3,
            ScreenOrientation.LandscapeLeft => 2,
            ScreenOrientation.Portrait => 1,
            _ => 0,
        };
    }

    /// <summary>Adds an adapter and brings it to the present shape; one already registered is left as it is.</summary>
    [LuaExport]
    public void Register(IAdaptBase adaptBase)
    {
        ArgumentNullException.ThrowIfNull(adaptBase);
        if (!_registered.Add(adaptBase))
            return;
        adaptBases.Add(adaptBase);
        adaptBase.OnChange();
        if (currentIsLandscape)
            adaptBase.OnLandscape();
        else
            adaptBase.OnPortrait();
    }

    /// <summary>Registers every adapter on <paramref name="root"/> and below it, inactive ones included.</summary>
    [LuaExport]
    public void Register(SceneObject? root)
    {
        if (root is null)
            return;
        foreach (var adapter in root.GetComponentsInChildren<IAdaptBase>(includeInactive: true))
            Register(adapter);
    }

    [LuaExport]
    public void Remove(IAdaptBase adaptBase)
    {
        if (adaptBase is not null && _registered.Remove(adaptBase))
        {
            adaptBases.Remove(adaptBase);
            _removals++;
        }
    }

    /// <summary>Wider than high; a square screen is portrait.</summary>
    [LuaExport]
    public static bool IsLandscape()
    {
        var screen = Screen;
        return screen.Width > screen.Height;
    }

    [LuaExport]
    public static Vector2 GetScreenSize() => new(Screen.Width, Screen.Height);

    [LuaExport]
    public static float GetCurrentAdapt()
    {
        var screen = Screen;
        return (float)screen.Width / screen.Height;
    }

    /// <summary>The size of the "uiRoot" rect when there is one, else the screen's.</summary>
    [LuaExport]
    public static Vector2 GetRectSize()
    {
        // Looked up again once the kept root is gone, so a new scene's root is measured, never a dead one.
        if (m_rootTrans is null || m_rootTrans.IsDestroyed || m_rootTrans.SceneObject.Loop != EngineLoop.Current)
            m_rootTrans = SceneObject.Find(RootName)?.Transform as UIRect;
        return m_rootTrans is { } root ? root.Rect.Size : GetScreenSize();
    }

    protected override void Update()
    {
        var screen = Screen;
        var size = (screen.Width, screen.Height);
        var landscape = IsLandscape();
        if (landscape != currentIsLandscape)
        {
            currentIsLandscape = landscape;
            _knownSize = size;
            NotifyAll();
        }
        else if (size != _knownSize)
        {
            _knownSize = size;
            NotifyResize();
        }

        if (m_usingRotation && m_isAutoRotate)
            FollowDeviceTurn(screen);
    }

    private void FollowDeviceTurn(Screen screen)
    {
        var device = screen.DeviceOrientation;
        if (device == m_deviceOrientation
            || device is not (DeviceOrientation.Portrait or DeviceOrientation.LandscapeLeft or DeviceOrientation.LandscapeRight)
            || (int)device == (int)screen.Orientation)
            return;
        m_orientationController?.Play(screen.Orientation, (ScreenOrientation)device);
        m_deviceOrientation = device;
    }

    /// <summary>
    /// Walks a copy of the list: an adapter that loses its component destroys itself (and leaves
    /// the list) inside the walk. Adapters gone meanwhile are skipped.
    /// </summary>
    private void NotifyAll()
    {
        int count = adaptBases.Count, removals = _removals;
        var walk = ArrayPool<IAdaptBase>.Shared.Rent(count);
        try
        {
            adaptBases.CopyTo(walk);
            for (int i = 0; i < count; i++)
            {
                var adapter = walk[i];
                if (!IsLive(adapter, removals))
                    continue;
                try
                {
                    adapter.OnChange();
                }
                catch (Exception e)
                {
                    D.Error(e);
                }
            }

            for (int i = 0; i < count; i++)
            {
                var adapter = walk[i];
                if (!IsLive(adapter, removals))
                    continue;
                if (currentIsLandscape)
                    adapter.OnLandscape();
                else
                    adapter.OnPortrait();
            }
        }
        finally
        {
            ArrayPool<IAdaptBase>.Shared.Return(walk, clearArray: true);
        }
    }

    private void NotifyResize()
    {
        int removals = _removals;
        foreach (var adapter in adaptBases.ToArray())
        {
            if (adapter is not IResizeAdapt resized || !IsLive(adapter, removals))
                continue;
            try
            {
                resized.OnResize();
            }
            catch (Exception e)
            {
                D.Error(e);
            }
        }
    }

    /// <summary>Not destroyed and still registered (which it is for sure while nothing has left since <paramref name="removals"/>).</summary>
    private bool IsLive(IAdaptBase adapter, int removals) =>
        adapter is not EngineObject { IsDestroyed: true } && (_removals == removals || _registered.Contains(adapter));

    /// <summary>A stored name of an orientation; nothing stored gives the default, anything else 0.</summary>
    internal static ScreenOrientation ParseStored(string stored, ScreenOrientation fallback)
    {
        if (stored.Length == 0)
            return fallback;
        return Enum.GetNames<ScreenOrientation>().Contains(stored, StringComparer.Ordinal)
            ? Enum.Parse<ScreenOrientation>(stored)
            : ScreenOrientation.Unspecified;
    }

    private static OrientationController? FindController()
    {
        foreach (var scene in EngineLoop.Current.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.GetComponentInChildren<OrientationController>(includeInactive: true) is { } found)
                    return found;
            }
        }

        return null;
    }
}
