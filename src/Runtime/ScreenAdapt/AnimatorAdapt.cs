using System.Globalization;
using Log;
using Moonhost.Engine.Motion;

namespace ScreenAdapt;

/// <summary>
/// Gives an animator another controller per shape, then sets its parameters from entries of the
/// form type|name|value (int, float, bool, or trigger with any value). Numbers read the same on
/// every machine (invariant culture).
/// </summary>
public sealed class AnimatorAdapt : AdaptBase<AnimatorAdaptConfig, Animator>
{
    public override void ApplyConfig(AnimatorAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } animator)
            return;
        animator.Controller = config.controller;
        foreach (var entry in config.animParams ?? [])
            SetParameter(animator, entry ?? string.Empty);
    }

    public override void CopyProperty(AnimatorAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is { } animator)
            config.controller = animator.Controller;
    }

    /// <exception cref="FormatException">The entry has fewer than three pieces; the entries after it are not applied.</exception>
    private static void SetParameter(Animator animator, string entry)
    {
        var pieces = entry.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length == 0)
            return;
        if (pieces.Length < 3)
            throw new FormatException($"animator parameter '{entry}' is not type|name|value");
        string type = pieces[0], name = pieces[1], value = pieces[2];
        switch (type.ToLowerInvariant())
        {
            case "int":
                if (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    animator.SetInteger(name, i);
                else
                    ConversionFailed(type, value);
                break;
            case "float":
                if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f))
                    animator.SetFloat(name, f);
                else
                    ConversionFailed(type, value);
                break;
            case "bool":
                if (bool.TryParse(value, out var b))
                    animator.SetBool(name, b);
                else
                    ConversionFailed(type, value);
                break;
            case "trigger":
                animator.SetTrigger(name);
                break;
            default:
                D.Error("不支持的类型：" + type);
                break;
        }
    }

    private static void ConversionFailed(string type, string value) =>
        D.Error("typeName = " + type + "，value = " + value + " 转化失败");
}
