/*
 * Sets up a scene on the engine loop and has one Lua script drive a particle system, a sound, a
 * skeletal animation and a timeline by component name. The values the script returns are checked
 * at once, while the animation's completion is checked only after the engine has been stepped.
 */
using Moonhost.Engine.Assets;
using Moonhost.Engine.Audio;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Core;

namespace Moonhost.Runtime.Tests.Scripting;

/// <summary>Scripts drive particles, sounds, skeletal graphics and timelines through the exported surface.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class EffectsExportsTests : IDisposable
{
    private readonly LuaHostFixture _host = new();

    public EffectsExportsTests()
    {
        _host.Start(new() { ["Root.lua"] = "function Main() end" });
        // Play-on-awake is switched off for the particles and the sound, so that what the test
        // sees playing was started by the script.
        TestEngine.RunOnLoop(() =>
        {
            var fx = new SceneObject("fx");
            var ps = fx.AddComponent<ParticleSystem>();
            ps.PlayOnAwake = false;
            var speaker = fx.AddComponent<AudioSource>();
            speaker.PlayOnAwake = false;
            speaker.Clip = AudioClip.Create("tone", 4410, 1, 44100);
            var hero = new SceneObject("hero").AddComponent<SkeletalGraphic>();
            // The animation lasts only 0.05, which lets it finish within the few steps the test
            // takes.
            hero.SkeletonFile = new TextAsset("hero.skel", """
                { "bones": [ { "name": "root" } ], "animations": { "jump": { "duration": 0.05 } } }
                """);
            fx.AddComponent<TimelineDirector>();
        });
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_play_a_burst_a_sound_and_an_animation_and_hear_it_complete_by_name()
    {
        // Done is a global because the listener sets it later and another chunk reads it.
        // Simulating leaves the particle system paused, so isPaused is true. Index 1 does not
        // exist on the timeline, so that call fails inside pcall and ok is false, while index 0
        // reads back the speed 2 it was given.
        var result = _host.Run("""
            local fx = CS.Moonhost.Engine.Objects.SceneObject.Find("fx")
            local ps = fx:GetComponent("ParticleSystem")
            ps.emissionRate = 0
            ps:Play(true)
            ps:Simulate(0.5, true, false)
            local speaker = fx:GetComponent("AudioSource")
            speaker:Play()
            local hero = CS.Moonhost.Engine.Objects.SceneObject.Find("hero"):GetComponent("SkeletalGraphic")
            Done = nil
            hero.onComplete:AddListener(function(name) Done = name end)
            hero:SetAnimation(0, "jump", false)
            local director = fx:GetComponent("TimelineDirector")
            local ok = pcall(function() director:SetRootPlayableSpeed(1, 2) end)
            director:SetRootPlayableSpeed(0, 2)
            return ps.isPaused, speaker.isPlaying, ok, director:GetRootPlayableSpeed(0)
            """);
        Assert.Equal([true, true, false, 2.0], result);
        TestEngine.Step();
        TestEngine.Step();
        TestEngine.Step();
        TestEngine.Step();
        // The listener receives the animation's name as its argument, so Done holds "jump" and not
        // just a flag.
        Assert.Equal(["jump"], _host.Run("return Done"));
    }
}
