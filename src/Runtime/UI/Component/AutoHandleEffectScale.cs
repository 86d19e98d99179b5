/*
 * Divides the target rect's size by the authored size, axis by axis, and writes the quotients to
 * this object's local scale. It runs only when HandleScale is called, so a later change of either
 * size needs another call.
 */
using System.Numerics;
using Log;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Lua.Export;
using Script.Util;

namespace Script.UI.Component;

/// <summary>Stretches an effect authored for one size to the size of the rect it decorates.</summary>
[LuaExport]
public class AutoHandleEffectScale : Behaviour
{
    internal const string NoTargetError = "curTarget没有赋值!!!,path:";
    internal const string BadSizeError = "originSize数据错误!!!,path:";

    public Vector2 originSize;
    public UIRect? curTarget;

    [LuaExport]
    public void HandleScale()
    {
        if (curTarget is null || curTarget.IsDestroyed)
        {
            D.Error("{0}", NoTargetError + UIUtil.GetGameObjectPath(SceneObject));
            return;
        }
        // One non-positive axis is allowed and is skipped below; only both together are an error.
        if (originSize.X <= 0 && originSize.Y <= 0)
        {
            D.Error("{0}", BadSizeError + UIUtil.GetGameObjectPath(SceneObject));
            return;
        }

        // Starting from the present scale keeps Z and a skipped axis: originSize (100, 0) with a
        // 250 by 80 target sets X to 2.5 and leaves Y.
        var scale = Transform.LocalScale;
        var size = curTarget.Rect.Size;
        if (originSize.X > 0) scale.X = size.X / originSize.X;
        if (originSize.Y > 0) scale.Y = size.Y / originSize.Y;
        Transform.LocalScale = scale;
    }
}
