/*
 * Drives a video player through activation, pause, resume and stop on a hand-stepped loop,
 * checking its state, its clock and its start event.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Tests.Support;

namespace Moonhost.Engine.Tests.Assets;

public class VideoPlayerTests
{
    [Fact]
    public void A_player_keeps_play_state_and_time()
    {
        using var t = new TestLoop();
        var clip = new VideoClip("intro", [0, 0, 0, 24, .. "ftypisom"u8]);
        var camera = t.Create("UICamera");
        // Created inactive so that the clip, camera and listener are in place before activation
        // starts playback.
        var obj = t.Create("bg", active: false);
        var player = obj.AddComponent<VideoPlayer>();
        player.Clip = clip;
        player.TargetCamera = camera.Transform;
        int started = 0;
        player.PlayStarted.AddListener(() => started++);
        obj.SetActive(true);
        Assert.True(player.IsPlaying);
        t.Steps(5);
        Assert.InRange(player.Time, 0.05, 0.15);
        player.Pause();
        Assert.Equal((false, true), (player.IsPlaying, player.IsPaused));
        player.Play();
        player.Stop();
        // Two starts: one from activation, one from Play after the pause.
        Assert.Equal((false, 0.0, 2), (player.IsPlaying, player.Time, started));
    }
}
