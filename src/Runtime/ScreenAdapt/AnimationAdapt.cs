/*
 * Swaps a ClipPlayer's whole clip list for the set AdaptBase passes in, and CopyProperty reads the
 * list back from the player's states.
 */
using Moonhost.Engine.Motion;

namespace ScreenAdapt;

/// <summary>Gives a clip player another set of clips per shape; the first one given becomes its default.</summary>
public sealed class AnimationAdapt : AdaptBase<AnimationAdaptConfig, ClipPlayer>
{
    public override void ApplyConfig(AnimationAdaptConfig config)
    {
        base.ApplyConfig(config);
        if (mComponent is not { } player)
            return;
        // Names are gathered into an array first, since RemoveClip alters the states being read.
        foreach (var name in player.States.Select(s => s.Name).ToArray())
            player.RemoveClip(name);
        // Cleared so that the null test below picks from the new set: [null, A, B] makes A the
        // default, and an empty or null list leaves none.
        player.DefaultClip = null;
        foreach (var clip in config.anims ?? [])
        {
            if (clip is null)
                continue;
            if (player.DefaultClip is null)
                player.DefaultClip = clip;
            player.AddClip(clip, clip.Name);
        }
    }

    public override void CopyProperty(AnimationAdaptConfig config)
    {
        base.CopyProperty(config);
        if (mComponent is { } player)
            config.anims = [.. player.States.Select(s => s.Clip)];
    }
}
