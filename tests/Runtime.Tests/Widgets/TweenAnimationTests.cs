/*
 * Plays an entry tween on a content object and steps the loop by hand to see where the content
 * stands, whether it is shown and how often completion is reported. The constructor builds the row
 * on the loop, hooks the completion callback and lets one frame pass before a test calls Play.
 * Both tests ask for a 0.1 s delay, about 6 frames in which the content is hidden, before the 30
 * frames of movement. Finished or destroyed part-way, the entry must leave the content at Home.
 */
using System.Numerics;
using Moonhost.Engine.Objects;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>An entry that moves its content in from 100 to the left over half a second, stepped at 60 frames a second.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class TweenAnimationTests
{
    private static readonly Vector3 Home = new(40, 30, 0);
    private readonly TweenAnimation _entry;
    private readonly SceneObject _content;
    private int _completions;

    public TweenAnimationTests()
    {
        TestEngine.Reset();
        (_entry, _content) = TestEngine.RunOnLoop(() =>
        {
            var root = new SceneObject("row");
            var content = new SceneObject("content");
            content.Transform.SetParent(root.Transform, false);
            content.Transform.LocalPosition = Home;
            var entry = root.AddComponent<TweenAnimation>();
            entry.content = content.Transform;
            entry.useLocalMove = true;
            // Same height as Home and 100 less in X, so X alone shows the progress.
            entry.startPosition = new Vector3(-60, 30, 0);
            entry.moveEase = 1;
            entry.duration = 0.5f;
            return (entry, content);
        });
        _entry.OnComplete = () => _completions++;
        TestEngine.Step();
    }

    [Fact]
    public void Play_while_playing_is_ignored_so_the_entry_ends_once_where_the_content_stood()
    {
        TestEngine.RunOnLoop(() => _entry.Play(0.1f));
        Assert.False(_content.ActiveSelf);
        // 12 frames are 0.2 s: the delay is over and about 0.1 s of the 0.5 s move has run.
        TestEngine.Step(12);
        Assert.True(_entry.IsPlaying());
        Assert.True(_content.ActiveSelf);
        float x = _content.Transform.LocalPosition.X;
        // A restart without delay would throw X back towards -60, and the comparison after the
        // next frame would fail.
        TestEngine.RunOnLoop(() => _entry.Play(0));
        TestEngine.Step();
        Assert.True(_content.Transform.LocalPosition.X > x, "a second Play restarted the entry");
        // 53 frames in all, about 0.88 s, pass the 0.6 s entry and would also let a restarted one
        // complete a second time.
        TestEngine.Step(40);

        Assert.Equal(1, _completions);
        Assert.Equal(Home, _content.Transform.LocalPosition);
        Assert.False(_entry.IsPlaying());
    }

    /// <summary>
    /// 3 frames (0.05 s) fall in the delay, 15 frames (0.25 s) in the middle of the move.
    /// </summary>
    [Theory]
    [InlineData(3)] // still in the delay: the content comes back into sight
    [InlineData(15)]
    public void Killed_early_the_content_is_back_at_its_place_and_shown(int frames)
    {
        TestEngine.RunOnLoop(() => _entry.Play(0.1f));
        TestEngine.Step(frames);
        // Nothing is stepped afterwards, so the destroy call itself has to restore position and
        // visibility.
        TestEngine.RunOnLoop(() => EngineObject.DestroyImmediate(_entry));

        Assert.Equal(Home, _content.Transform.LocalPosition);
        Assert.True(_content.ActiveSelf);
        Assert.Equal(0, _completions);
    }
}
