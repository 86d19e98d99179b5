using Moonhost.Engine.Motion;
using Moonhost.Engine.Objects;

namespace Script.UI.Component;

/// <summary>Puts its clip player at the start of the default clip when it is made, and plays it from there.</summary>
public class EnterPlayAnimation : Behaviour
{
    public bool AutoPlay = true;

    protected override void Awake()
    {
        if (GetComponent<ClipPlayer>() is not { DefaultClip: { } clip } player) return;
        if (player.GetState(clip.Name) is { } state)
        {
            state.Time = 0;
            state.Speed = 1;
        }
        player.Sample();
        if (AutoPlay) player.Play(clip.Name);
    }
}
