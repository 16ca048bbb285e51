/*
 * Tests the helpers that the other scene tests rely on. RunUntil steps frames until a condition
 * holds or its time budget is spent, and must then fail with a message that explains the wait.
 * Post hands an action to the next frame, and an exception from it must come out of the call that
 * runs the frames.
 */
using TaigaHaul.Engine.Core;
using Xunit.Sdk;

namespace TaigaHaul.Engine.Tests.Core;

/// <summary>The shared test base: waits fail loudly, posted actions run inside the loop.</summary>
public sealed class SceneTestTests() : SceneTest(hostOnly: true)
{
    [Fact]
    public void RunUntil_PastItsBudget_FailsNamingTheWaitAndTheRecentLog()
    {
        Log.Warning("the winch slipped");
        long start = Time.FrameCount;

        var e = Assert.ThrowsAny<XunitException>(() => RunUntil(() => false, 0.5, "the log reaches the landing"));

        Assert.Contains("the log reaches the landing within 0.5 s", e.Message);
        Assert.Contains("the winch slipped", e.Message);
        // A budget of 0.5 s at 60 frames per second is exactly 30 frames.
        Assert.Equal(30, Time.FrameCount - start);
    }

    [Fact]
    public void RunUntil_WithoutAName_ReportsTheConditionsOwnText()
    {
        // A condition that can never hold; with no name given, its source text has to stand in the
        // message.
        var e = Assert.ThrowsAny<XunitException>(() => RunUntil(() => Time.FrameCount < 0, 0.1));

        Assert.Contains("Time.FrameCount < 0", e.Message);
    }

    [Fact]
    public void Post_RunsAtTheStartOfTheNextFrame_AndItsFailureReachesTheTest()
    {
        // No frame has this number, so -1 means the action has not run.
        long ranIn = -1;
        Post(() => ranIn = Time.FrameCount);
        Assert.Equal(-1, ranIn);
        long before = Time.FrameCount;
        RunFrames(1);
        Assert.Equal(before + 1, ranIn);

        Post(() => throw new InvalidOperationException("posted fault"));
        var e = Assert.Throws<InvalidOperationException>(() => RunFrames(2));
        Assert.Equal("posted fault", e.Message);
        // The failed action must not run or throw again on later frames.
        RunFrames(1);
    }
}
