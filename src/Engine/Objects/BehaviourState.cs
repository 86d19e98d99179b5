namespace Moonhost.Engine.Objects;

/// <summary>
/// The lifecycle bookkeeping of one behaviour. It lives beside the behaviour rather than in it
/// so that a behaviour stays small: the frame tick touches every behaviour each frame, and a
/// small object keeps its type and its own fields on one cache line more often.
/// </summary>
internal sealed class BehaviourState
{
    public bool Enabled = true;
    public bool Awoken;
    public bool Started;
    public bool EnableRaised;
    public bool StartQueued;
    public int FrameSlot = -1;
    public int LateSlot = -1;
    public int FixedSlot = -1;
    public TickKinds TickMask;
    public int RunningCoroutines;
}
