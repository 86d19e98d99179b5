using Debugger.Script.Struct;
using Moonhost.Engine;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Rendering;
using Moonhost.Engine.Transforms;
using Moonhost.Engine.UI;
using Moonhost.Engine.UI.Core;
using Moonhost.Engine.UI.Events;
using Moonhost.Engine.UI.Typography;

namespace Debugger.Script;

public static partial class Const
{
    /// <summary>The record class for each exact component type; other types fall back to the behaviour or base record.</summary>
    public static readonly IReadOnlyDictionary<Type, Func<ComponentInfo>> componentInfoType = new Dictionary<Type, Func<ComponentInfo>>
    {
        [typeof(Camera)] = () => new CameraInfo(),
        [typeof(Transform)] = () => new TransformInfo(),
        [typeof(UIRect)] = () => new RectTransformInfo(),
        [typeof(CanvasScaler)] = () => new CanvasScalerInfo(),
        [typeof(Canvas)] = () => new CanvasInfo(),
        [typeof(GraphicRaycaster)] = () => new GraphicRaycasterInfo(),
        [typeof(Text)] = () => new TextInfo(),
        [typeof(Image)] = () => new ImageInfo(),
    };

    /// <summary>Adds the record class of a component type that lives outside the engine.</summary>
    internal static void Register(Type componentType, Func<ComponentInfo> record) =>
        ((Dictionary<Type, Func<ComponentInfo>>)componentInfoType)[componentType] = record;

    /// <summary>A fresh record of the class that describes <paramref name="component"/>.</summary>
    public static ComponentInfo InfoFor(Component component) =>
        componentInfoType.TryGetValue(component.GetType(), out var make) ? make()
        : component is Behaviour ? new BehaviorInfo()
        : new ComponentInfo();
}
