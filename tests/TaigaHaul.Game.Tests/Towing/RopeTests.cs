/*
 * Moves the end of a rope about and checks that its line follows both ends and is drawn only while
 * they are close enough. Build leaves the line renderer for the rope to find by itself, so lr is
 * read only after a frame has run.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Tests.Towing;

public sealed class RopeTests : SceneTest
{
    [Theory]
    [InlineData(5.1f, false)]
    [InlineData(5f, true)]
    [InlineData(0f, true)]
    public void Rope_IsDrawnExactlyWhileItsEndsAreAtMost5mApart_EvenAfterASwitchOffElsewhere(float length, bool shown)
    {
        // The start stands at (0, 1, 0) and the end at the same height, so length is the distance
        // itself; exactly 5 m still shows.
        var (rope, end) = Build();
        end.Transform.Position = new Vector3(length, 1f, 0f);
        RunFrames(1);
        Assert.Equal(shown, rope.lr!.Enabled);
        // The line's end point is updated even at 5.1 m, when the line is hidden.
        Assert.Equal(new Vector3(length, 1f, 0f), rope.lr.GetPosition(1));
        Assert.Equal(0.05f, rope.lr.StartWidth);

        // A log touching the ground switches every rope's line off; the next frame decides again.
        rope.lr.Enabled = false;
        RunFrames(1);
        Assert.Equal(shown, rope.lr.Enabled);
    }

    [Fact]
    public void Rope_FollowsItsEnds_AndHidesWhenAnEndIsGone()
    {
        var (rope, end) = Build();
        end.Transform.Position = new Vector3(2f, 1f, 0f);
        RunFrames(1);
        end.Transform.Position = new Vector3(0f, 4f, 0f);
        RunFrames(1);
        Assert.Equal(new Vector3(0f, 4f, 0f), rope.lr!.GetPosition(1));

        SceneObject.Destroy(end);
        RunFrames(2);
        Assert.False(rope.lr.Enabled);
    }

    private static (Rope Rope, SceneObject End) Build()
    {
        var start = new SceneObject("Start");
        start.Transform.Position = new Vector3(0f, 1f, 0f);
        var end = new SceneObject("End");
        var obj = new SceneObject("Rope");
        obj.AddComponent<LineRenderer>();
        var rope = obj.AddComponent<Rope>();
        rope.startPosition = start;
        rope.endPosition = end;
        return (rope, end);
    }
}
