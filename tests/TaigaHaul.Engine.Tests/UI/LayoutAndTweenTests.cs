/*
 * Checks canvas scaling, anchored layout, easing, tweens, the animator, text breaking and sprite
 * rasterizing against values worked out by hand. Layout tests change the screen or a transform,
 * step the host once and read the resulting rectangles. Timed tests start an animation and run a
 * counted number of frames, where 60 frames make one second. Frame counts are therefore chosen to
 * land just before or just after a moment of interest.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;

namespace TaigaHaul.Engine.Tests.UI;

public sealed class LayoutAndTweenTests : UiFixture
{
    /// <summary>
    /// The reference screen is 1920×1080. MatchHeight divides the heights: 1440 / 1080 = 1.3333,
    /// which leaves 1920 / 1.3333 = 1440 units across. ShrinkToFit takes the smaller of the two
    /// ratios: for 1920×1440 that is 1, not 1.3333.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, CanvasScaleMode.MatchHeight, 0.6667f, 1920f)]
    [InlineData(2560, 1080, CanvasScaleMode.MatchHeight, 1f, 2560f)]
    [InlineData(2560, 1080, CanvasScaleMode.ShrinkToFit, 1f, 2560f)]
    [InlineData(1920, 1440, CanvasScaleMode.ShrinkToFit, 1f, 1920f)]
    [InlineData(1920, 1440, CanvasScaleMode.MatchHeight, 1.3333f, 1440f)]
    public void CanvasScale_FollowsTheWindow(int w, int h, CanvasScaleMode mode, float scale, float unitsWide)
    {
        Canvas.ScaleMode = mode;
        Ui.ScreenSize = new Vector2(w, h);
        Host.Step();
        Assert.Equal(scale, Canvas.ScaleFactor, 3);
        Assert.Equal(unitsWide, Canvas.Size.X, 0);
    }

    [Fact]
    public void Anchors_StretchAndPin_WithPivotAndScale()
    {
        Ui.ScreenSize = new Vector2(1280, 720);
        // A margin of 20 inside 1920×1080 leaves 1880×1040, so the panel ends at (1900, 1060). The
        // corner box hangs its own bottom right corner 10 units inside that, at (1890, 1050), and
        // starts at (1790, 1000).
        var panel = new SceneObject("Panel", Canvas.Transform).AddComponent<RectTransform>().Stretch(20f);
        var corner = new SceneObject("Corner", panel.Transform).AddComponent<RectTransform>()
            .Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(100f, 50f));
        Host.Step();
        Assert.Equal(new UiRect(20, 20, 1880, 1040), panel.Rect);
        Assert.Equal(new UiRect(1790, 1000, 100, 50), corner.Rect);
        // Rect is in canvas units and ScreenRect in pixels; 720 / 1080 gives the factor 2/3.
        Assert.Equal(1790f * 2f / 3f, corner.ScreenRect.X, 2);

        // Scaling works about the panel's centre (960, 540): half of 1880 is 940, so the left edge
        // is 960 - 470 = 490. Children move towards the same centre.
        panel.Scale = new Vector2(0.5f, 0.5f);
        Host.Step();
        Assert.Equal(new UiRect(490, 280, 940, 520), panel.Rect);
        Assert.Equal(960f + ((1790f - 960f) * 0.5f), corner.Rect.X, 2);
    }

    /// <summary>
    /// Worked values: InCirc is 1 - sqrt(1 - 0.25) = 0.1340, OutQuad is 1 - 0.5² = 0.75, and
    /// InOutCubic in its first half is 4 × 0.25³ = 0.0625.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1340f)]
    [InlineData(Ease.InCirc, 1f, 1f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    public void Easing_Values(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Evaluate(ease, t), 3);

    [Fact]
    public void CircularFade_ReachesValues_ThenCompletes()
    {
        var img = Box("Dirt", 0, 0, 100, 100, Canvas.Transform).AddComponent<Image>();
        img.Color = img.Color with { A = 1f };
        bool done = false;
        Tween.Fade(img, 0f, 1f).SetEase(Ease.InCirc).OnComplete(() => done = true);
        Host.RunFrames(30);
        Assert.Equal(1f - 0.1340f, img.Color.A, 2);
        // 61 frames in all, one more than the second needs, so rounding in the summed frame times
        // cannot leave the tween unfinished.
        Host.RunFrames(31);
        Assert.Equal(0f, img.Color.A);
        Assert.True(done);
    }

    [Fact]
    public void TimeScaleZero_StopsScaledTweens_NotRealTimeOnes()
    {
        var a = Box("A", 0, 0, 10, 10, Canvas.Transform).GetComponent<RectTransform>()!;
        var b = Box("B", 0, 0, 10, 10, Canvas.Transform).GetComponent<RectTransform>()!;
        Time.TimeScale = 0f;
        Tween.Move(a, new Vector2(100, 0), 0.5f).SetEase(Ease.Linear);
        Tween.Move(b, new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).SetUnscaled();
        // A full second passes, twice the tweens' length, yet the scaled one has not moved. It
        // resumes from there once the time scale is back at 1.
        Host.RunFrames(60);
        Assert.Equal(0f, a.AnchoredPosition.X);
        Assert.Equal(100f, b.AnchoredPosition.X);
        Time.TimeScale = 1f;
        Host.RunFrames(31);
        Assert.Equal(100f, a.AnchoredPosition.X);
    }

    [Fact]
    public void Tween_StopsSilently_WhenItsTargetIsDestroyed()
    {
        var img = Box("Gone", 0, 0, 10, 10, Canvas.Transform).AddComponent<Image>();
        bool done = false;
        Tween.Fade(img, 0f, 0.2f).OnComplete(() => done = true);
        Host.Step();
        SceneObject.Destroy(img.SceneObject);
        // The fade needs 12 frames, so after 20 it would have completed if the destroyed target
        // had not ended it. It must also leave the active list.
        Host.RunFrames(20);
        Assert.False(done);
        Assert.Equal(0, Tween.ActiveCount);
    }

    [Fact]
    public void Animator_PlaysWhilePaused_SendsEvents_AndLogsUnknownStates()
    {
        var screen = Box("WinScreen", 0, 0, 600, 400, Canvas.Transform);
        var group = screen.AddComponent<CanvasGroup>();
        var receiver = screen.AddComponent<MoneyReceiver>();
        var anim = screen.AddComponent<Animator>();
        anim.AddState("WinScreen")
            .Add(new AnimatorTrack { Target = group, Property = AnimatedProperty.Alpha, From = Vector4.Zero, To = Vector4.One, Duration = 0.25f })
            .Events.Add(new AnimatorEvent(0.2f, nameof(MoneyReceiver.AE_ShowMoney)));
        string? finished = null;
        anim.StateFinished += s => finished = s;
        Host.Step();
        Time.TimeScale = 0f;
        anim.Play("WinScreen");
        // Play applies the start value at once, before a frame runs, so the screen does not flash
        // at full alpha.
        Assert.Equal(0f, group.Alpha);
        // The event at 0.2 s falls on frame 12 and the end at 0.25 s on frame 15; the checks come
        // after 10, 14 and 18 frames.
        Host.RunFrames(10);
        Assert.False(receiver.Shown);
        Host.RunFrames(4);
        Assert.True(receiver.Shown);
        Host.RunFrames(4);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal("WinScreen", finished);
        anim.Play("Nope");
        Assert.True(Log.Contains("no state named 'Nope'", LogLevel.Warning));
    }

    [Fact]
    public void TextLayout_BreaksAtNewlinesAndSpaces()
    {
        // The width of 1000 never forces a wrap here, so only the newline breaks, and the space
        // after it is kept. A space at which a line wraps is dropped, as the second case shows.
        var lines = TextLayout.Lines("YOU OUT OF FUEL\n CALL RESCUE", 10f, false, 1000f, true, TextLayout.Approximate);
        Assert.Equal(["YOU OUT OF FUEL", " CALL RESCUE"], lines);
        var wrapped = TextLayout.Lines("one two three four", 10f, false, 45f, true, TextLayout.Approximate);
        Assert.Equal(["one two", "three", "four"], wrapped);
    }

    [Fact]
    public void Rasterizer_DrawsShapesWithSoftEdges()
    {
        var px = SpriteRasterizer.Rasterize(Sprite.Circle(), 64)!;
        // Pixels are four bytes each with alpha last, so this index is the alpha of the centre
        // pixel (32, 32) and index 3 that of the top left corner. Alphas strictly between the
        // extremes prove a softened edge.
        Assert.Equal(255, px[(((32 * 64) + 32) * 4) + 3]);
        Assert.Equal(0, px[3]);
        Assert.Contains(px.Where((_, i) => i % 4 == 3), a => a is > 20 and < 235);
        foreach (var icon in Enum.GetValues<SpriteIcon>())
        {
            var ip = SpriteRasterizer.Rasterize(Sprite.FromIcon(icon), 48)!;
            int ink = ip.Where((_, i) => i % 4 == 3).Count(a => a > 128);
            // Of 2304 pixels, 115 to 1728 must be mostly opaque, which catches an icon that comes
            // out blank or as a solid square.
            Assert.InRange(ink, 48 * 48 / 20, 48 * 48 * 3 / 4);
        }
    }

    private sealed class MoneyReceiver : Behaviour
    {
        public bool Shown { get; private set; }

        public void AE_ShowMoney() => Shown = true;
    }
}
