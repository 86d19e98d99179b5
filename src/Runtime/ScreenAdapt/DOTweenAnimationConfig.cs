/*
 * Holds one shape's tween settings, filled by DOTweenAnimationAdapt.CopyProperty and written out
 * whole by its ApplyConfig. A set nobody has filled is therefore not neutral: applying it
 * overwrites the tween with these initial values, such as a duration of 1, one loop and automatic
 * play.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;

namespace ScreenAdapt;

/// <summary>The settings of an authored tween for one shape, with the tween's own defaults.</summary>
public sealed class DOTweenAnimationConfig
{
    public bool targetIsSelf = true;
    public SceneObject? targetGO;
    public bool tweenTargetIsTargetGO = true;
    public AuthoredTweenType animationType;
    public bool autoPlay = true;
    public bool autoKill = true;
    public float delay;
    public float duration = 1f;
    public EaseType easeType = EaseType.OutQuad;
    public AnimationData? easeCurve = AuthoredTween.LinearCurve;
    public LoopType loopType;
    public int loops = 1;
    public string id = string.Empty;
    public bool isRelative;
    public bool isFrom;
    public Component? target;
    public bool useTargetAsV3;
    /// <summary>
    /// The end values sit side by side, one field per kind of value, and all are copied both ways
    /// regardless of animationType.
    /// </summary>
    public float endValueFloat;
    public Vector3 endValueV3;
    public Vector2 endValueV2;
    public Color endValueColor = Color.White;
    public string endValueString = string.Empty;
    public Rect endValueRect;
    public Transform? endValueTransform;
    public bool optionalBool0;
    public float optionalFloat0;
    public int optionalInt0;
    public RotationMode optionalRotationMode;
    public ScrambleMode optionalScrambleMode;
    public string optionalString = string.Empty;
}
