using Log;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Physics;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Templates;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.World;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// Taps on 3D objects in the hero view: a single finger held still and lifted, not dragged,
/// casts a ray from the view's camera, and an object tagged as clickable reports its name.
/// </summary>
[LuaExport]
public class PhysicsRaycastCheck : Behaviour
{
    public const string clickObjectTag = "ClickObject";
    internal const string CameraPath = "hero_light/hero_camera";

    public int layerMask = PhysicsWorld.AllLayers;

    // Per instance: two views each with a check would otherwise clear each other's tap.
    private bool checkIsClick;
    private Camera? mainCamera;
    private bool _warned;

    [TemplateIgnore]
    public Action<string>? clickObjectCallBack { get; set; }

    [LuaExport]
    public void SetClickObjectCallBack(Action<string> callback) => clickObjectCallBack = callback;

    protected override void Start() => mainCamera = SceneObject.Find(CameraPath)?.GetComponent<Camera>();

    protected override void Update()
    {
        if (Input.TouchCount != 1) return;
        var touch = Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Stationary:
                checkIsClick = true;
                break;
            case TouchPhase.Moved:
                checkIsClick = false;
                break;
            case TouchPhase.Ended when checkIsClick:
                checkIsClick = false;
                Cast(touch);
                break;
        }
    }

    private void Cast(Touch touch)
    {
        if (mainCamera is not { IsDestroyed: false } camera)
        {
            if (!_warned) D.Warning("PhysicsRaycastCheck {0}: no camera at {1}; taps are not checked", SceneObject.Name, CameraPath);
            _warned = true;
            return;
        }
        var ray = camera.ScreenPointToRay(touch.Position);
        if (!PhysicsWorld.Of(SceneObject.Loop).Raycast(ray, out var hit, float.PositiveInfinity, layerMask)) return;
        if (hit.SceneObject.Tag == clickObjectTag) clickObjectCallBack?.Invoke(hit.SceneObject.Name);
    }
}
