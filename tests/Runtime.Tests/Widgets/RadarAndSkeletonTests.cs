/*
 * Checks the mesh and hit area of a polygon chart, and the completion callback of a skeletal play
 * queue. The constructor resets the shared engine and builds the radar on the engine loop; Weights
 * then gives it a shape before a test reads corners, vertices or hits. The skeletal test builds
 * its own object and leaves the radar alone.
 */
using System.Numerics;
using Moonhost.Engine.Assets;
using Moonhost.Engine.Effects;
using Moonhost.Engine.Objects;
using Moonhost.Engine.Transforms;
using Moonhost.Runtime.Tests.Core;
using Script.UI.Component;

namespace Moonhost.Runtime.Tests.Widgets;

/// <summary>A radar chart in a 100 x 100 rect centred on its origin, and a skeletal character with two short animations.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class RadarAndSkeletonTests
{
    private readonly PolygonImage _radar;

    public RadarAndSkeletonTests()
    {
        TestEngine.Reset();
        _radar = TestEngine.RunOnLoop(() =>
        {
            var go = new SceneObject("radar");
            var radar = go.AddComponent<PolygonImage>();
            ((UIRect)go.Transform).SizeDelta = new Vector2(100, 100);
            return radar;
        });
    }

    private void Weights(params float[] weights)
    {
        TestEngine.RunOnLoop(() => _radar.SetEdgeWeights([.. weights]));
        // The mesh is requested and thrown away, so that it has been generated from the new
        // weights before a test asks for corners or hits.
        _radar.GetMesh(out _);
    }

    [Fact]
    public void Equal_weights_draw_a_square_with_corner_zero_straight_up_and_a_fan_of_triangles()
    {
        Weights(1, 1, 1, 1);
        // With weight 1 a corner lies half the rect's size, 50, from the centre. The order runs
        // from the top to the left, the bottom and the right, which is counter-clockwise with y
        // pointing up.
        Vector2[] corners = [new(0, 50), new(-50, 0), new(0, -50), new(50, 0)];
        for (int i = 0; i < 4; i++)
        {
            Assert.True(Vector2.Distance(corners[i], _radar.Corner(i)) < 1e-3f, $"corner {i} at {_radar.Corner(i)}");
        }

        var vertices = _radar.GetMesh(out var indices);
        // Four triangles with three vertices of their own make 12, and nothing is shared, so the
        // indices simply count up. Triangle i starts at vertex 3 * i, which puts the last one at
        // 9, 10 and 11.
        Assert.Equal(12, vertices.Count);
        Assert.Equal(Enumerable.Range(0, 12), indices);
        // Triangle 3 closes the fan: centre, corner 0, corner 3.
        Assert.Equal(new Vector3(0, 50, 0), vertices[10].Position, new Vector3Near());
        Assert.Equal(new Vector3(50, 0, 0), vertices[11].Position, new Vector3Near());
        Assert.Equal([new(0, 0), new(0, 1), new(1, 0)], vertices.Take(3).Select(v => v.Uv));
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 49, true)]
    [InlineData(24, 24, true)]
    [InlineData(26, 26, false)] // inside the rect, outside the square
    [InlineData(-40, -40, false)]
    [InlineData(0, -30, false)] // weight 0.5 at the bottom corner pulls it in to 25
    public void Hits_count_only_inside_the_fan(float x, float y, bool hit)
    {
        // Between two corners of weight 1 the edge is where |x| + |y| = 50: (24, 24) adds up to 48
        // and hits, (26, 26) to 52 and misses.
        Weights(1, 1, 0.5f, 1);
        Assert.Equal(hit, _radar.IsRaycastLocationValid(new Vector2(x, y)));
        _radar.RaycastTarget = false;
        Assert.False(_radar.IsRaycastLocationValid(new Vector2(x, y)));
    }

    [Fact]
    public void Fewer_than_three_weights_draw_and_hit_the_whole_rect()
    {
        Weights(1, 1);
        Assert.Equal(4, _radar.GetMesh(out _).Count);
        // This point would miss a four-cornered chart of full weight, so a hit shows that the rect
        // is being tested and not a polygon.
        Assert.True(_radar.IsRaycastLocationValid(new Vector2(-45, -45)));
    }

    [Fact]
    public void A_skeletal_helper_plays_its_queue_and_reports_only_the_first_completion()
    {
        var ended = new List<string>();
        var helper = TestEngine.RunOnLoop(() =>
        {
            var go = new SceneObject("hero");
            var graphic = go.AddComponent<SkeletalGraphic>();
            graphic.SkeletonFile = new TextAsset("hero.skel", """
                { "bones": [ { "name": "root" } ], "animations": { "jump": { "duration": 0.05 }, "land": { "duration": 0.05 } } }
                """);
            var h = go.AddComponent<SpinePlayHelper>();
            h.playList = [new PlaySet { spineName = "jump" }, new PlaySet { spineName = "land" }];
            return h;
        });
        helper.onClipPlayEnd = ended.Add;
        // Both clips need time to finish within these steps; otherwise the absence of "land" from
        // the list would prove nothing.
        TestEngine.Step(20);

        Assert.Equal(["jump"], ended);
        // The callback is used up by the first completion, so a caller that wants to hear about a
        // later clip has to assign it again.
        Assert.Null(helper.onClipPlayEnd);
    }

    private sealed class Vector3Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that are merely close count as equal, so they must share a hash code; a constant
        /// is the simple way to guarantee that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
