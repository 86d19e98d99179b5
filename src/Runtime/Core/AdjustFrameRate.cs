using System.Numerics;
using Moonhost.Engine;
using Moonhost.Engine.Loop;

namespace Core;

/// <summary>
/// Turns the touches and the movement of one element into high frame-rate windows: a touch or
/// a move opens a window (one high request) or pushes its end to a second after it, and the
/// window closes, giving the request back, when that second has passed or the element goes
/// away. Time is the loop's unscaled time, read once a frame, so a slowed game still closes its
/// windows on time and a manually stepped clock drives it.
/// </summary>
public sealed class AdjustFrameRate
{
    /// <summary>Against the squared distance: moves of less than about 0.03 units are no movement.</summary>
    public const float EPSILON = 0.001f;

    /// <summary>Seconds a window stays open after the last touch or move.</summary>
    public const float DelayTime = 1.0f;

    public Vector2 lastPosition;

    /// <summary>End of the open window; 0 while none is open.</summary>
    public float hightFrameEndTime;

    /// <summary>This frame's time once read; 0 until then.</summary>
    public float curFrameTime;

    public float GetTime()
    {
        if (curFrameTime > 0.001f)
        {
            return curFrameTime;
        }

        curFrameTime = (float)EngineLoop.Current.Clock.UnscaledTime;
        return curFrameTime;
    }

    public void newDelayEvent()
    {
        if (hightFrameEndTime <= 0.001f)
        {
            FrameRateMgr.High();
        }

        hightFrameEndTime = GetTime() + DelayTime;
    }

    public void OnClickDown() => newDelayEvent();

    public void SetCurrentPosition(Vector2 pos)
    {
        if (Vector2.DistanceSquared(pos, lastPosition) > EPSILON)
        {
            newDelayEvent();
        }

        lastPosition = pos;
    }

    /// <summary>Once a frame, after the moves of that frame: closes a window whose time is up.</summary>
    public void LateUpdate()
    {
        float now = GetTime();
        if (hightFrameEndTime > 0 && now >= hightFrameEndTime)
        {
            MoveEnd();
        }

        curFrameTime = 0;
    }

    public void MoveEnd()
    {
        if (hightFrameEndTime > 0.001f)
        {
            hightFrameEndTime = 0;
            FrameRateMgr.Low();
        }
    }

    public void OnDisable() => MoveEnd();
}
