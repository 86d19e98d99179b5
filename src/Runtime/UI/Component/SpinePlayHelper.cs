/*
 * Start looks up the graphic, subscribes to its completion and queues playList in list order;
 * scripts can then set, add or freeze animations on the same graphic. The first completion,
 * whatever its name, ends the subscription and passes that name to onClipPlayEnd. Without a
 * graphic, or before Start has run, the script calls do nothing.
 */
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Templates;
using Moonhost.Lua.Export;

namespace Script.UI.Component;

/// <summary>
/// Plays a skeletal character's queue of animations and tells the scripts, once, when the first
/// of them completes.
/// </summary>
[LuaExport]
public class SpinePlayHelper : Behaviour
{
    public List<PlaySet> playList = [];

    private SkeletalGraphic? _skeletonAnimation;
    /// <summary>
    /// True from Start until the first completion or destruction, which lets Unsubscribe be called
    /// from both places and remove the listener once.
    /// </summary>
    private bool _subscribed;

    [LuaExport]
    [TemplateIgnore]
    public Action<string>? onClipPlayEnd { get; set; }

    protected override void Start()
    {
        _skeletonAnimation = GetComponent<SkeletalGraphic>();
        if (_skeletonAnimation is null) return;
        _skeletonAnimation.OnComplete.AddListener(OnComplete);
        _subscribed = true;
        foreach (var set in playList)
        {
            if (set is not null) SpineAdd(set.spineName, set.loop, set.delay, set.weight);
        }
    }

    [LuaExport]
    public void Play(string spineName, bool loop, int track) => _skeletonAnimation?.SetAnimation(track, spineName, loop);

    [LuaExport]
    public void SpineAdd(string spineName, bool loop, float delay, int track) =>
        _skeletonAnimation?.AddAnimation(track, spineName, loop, delay);

    [LuaExport]
    public void Freeze(bool freeze)
    {
        if (_skeletonAnimation is not null) _skeletonAnimation.Freeze = freeze;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void OnComplete(string name)
    {
        // Held in a local because the property is cleared before the call, so the clearing cannot
        // undo anything the callback assigns.
        var callback = onClipPlayEnd;
        Unsubscribe();
        onClipPlayEnd = null;
        callback?.Invoke(name);
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_skeletonAnimation is { IsDestroyed: false } graphic) graphic.OnComplete.RemoveListener(OnComplete);
    }
}
