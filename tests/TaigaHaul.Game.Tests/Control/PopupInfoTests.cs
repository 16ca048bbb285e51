/*
 * Checks the HUD banner that shows a message, holds it, fades it out and switches its own object
 * off. Show runs on game time and drops a message while another is up; ShowTimeIndependent runs on
 * real time and replaces whatever is showing. The constructor builds one banner with show_time 2
 * and flash_time 1, and the tests read its progress from the label's alpha and from whether the
 * object is still active.
 */
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.UI;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Tests.Control;

public sealed class PopupInfoTests : SceneTest
{
    private const string OutOfFuel = "YOU OUT OF FUEL\n CALL RESCUE";
    private const string Broke = "YOU BROKE\n CALL RESCUE";
    private readonly PopupInfo _banner;

    public PopupInfoTests()
    {
        var hud = new SceneObject("HUD");
        var obj = new SceneObject("PopupInfo", hud.Transform);
        // Switched off first, so the banner starts hidden and its fields are filled before it is
        // ever active.
        obj.SetActive(false);
        _banner = obj.AddComponent<PopupInfo>();
        _banner.label = new SceneObject("Label", obj.Transform).AddComponent<Text>();
        _banner.show_time = 2f;
        _banner.flash_time = 1f;
    }

    private Text Label => _banner.label!;

    private bool Up => _banner.SceneObject.ActiveSelf;

    [Fact]
    public void Show_HoldsOpaque_ThenFadesOverFlashTime_ThenSwitchesOff()
    {
        _banner.Show(OutOfFuel);
        var alphas = new List<(double T, float A)>();
        double t = 0;
        // The cap of 400 frames, about 6.7 s, ends the loop for a banner that never goes off; the
        // range check on t then fails.
        while (Up && alphas.Count < 400)
        {
            RunFrames(1);
            t += 1.0 / 60.0;
            alphas.Add((t, Label.Color.A));
        }

        // show_time 2, flash_time 1: opaque for 2 + (2 − 1) = 3 s, then linear to nothing over 1 s.
        Assert.InRange(t, 3.98, 4.05);
        foreach (var (time, a) in alphas)
        {
            // The frames close to 3 s and 4 s are left out, since a step of one frame may fall on
            // either side. In between alpha is 4 - t, for example 0.5 at 3.5 s.
            if (time < 2.99)
            {
                Assert.Equal(1f, a);
            }
            else if (time > 3.02 && time < 3.98)
            {
                Assert.Equal(4f - (float)time, a, 0.03f);
            }
        }

        Assert.Equal(OutOfFuel, Label.Content);
        Assert.Equal((1f, 1f, 1f), (Label.Color.R, Label.Color.G, Label.Color.B));
    }

    [Fact]
    public void ShowWhileShowing_IsDropped_AndNeverShown()
    {
        _banner.Show(OutOfFuel);
        RunFrames(30);
        _banner.Show(Broke);

        // Waits out the first banner completely, so a message that was queued instead of dropped
        // would be noticed too.
        RunUntil(() => Label.Content != OutOfFuel || !Up, 5);
        Assert.Equal(OutOfFuel, Label.Content);
        Assert.False(Up);

        // Once the banner is gone, the next message shows.
        _banner.Show(Broke);
        Assert.True(Up);
        Assert.Equal(Broke, Label.Content);
        Assert.Equal(1f, Label.Color.A);
    }

    [Fact]
    public void PausedGame_FreezesShow_WhileShowTimeIndependentFadesInRealTime()
    {
        _banner.Show(OutOfFuel);
        RunSeconds(3.5);
        float alpha = Label.Color.A;
        Assert.InRange(alpha, 0.4f, 0.6f);

        Time.TimeScale = 0f;
        RunSeconds(10);
        Assert.True(Up);
        Assert.Equal(alpha, Label.Color.A);

        // The real-time banner replaces the frozen one and runs its course while paused.
        _banner.ShowTimeIndependent(Broke);
        Assert.Equal(Broke, Label.Content);
        Assert.Equal(1f, Label.Color.A);
        // Here the whole run takes show_time, 2 s: opaque for 2 - 1 = 1 s, then one second of
        // fading, so alpha is about 0.5 at 1.5 s.
        RunSeconds(1.5);
        Assert.InRange(Label.Color.A, 0.4f, 0.6f);
        RunUntil(() => !Up, 0.7);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void ShowTimeIndependent_RestartsEvenWhileShowing()
    {
        _banner.ShowTimeIndependent(OutOfFuel);
        RunSeconds(1.8);
        Assert.True(Label.Color.A < 0.5f);

        _banner.ShowTimeIndependent(Broke);
        Assert.Equal(Broke, Label.Content);
        RunSeconds(1.0);
        Assert.Equal(1f, Label.Color.A);
        RunUntil(() => !Up, 1.2);
    }

    [Theory]
    [InlineData(2f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2f)]
    public void OddTimings_StillEndWithTheBannerOff(float show, float flash)
    {
        _banner.show_time = show;
        _banner.flash_time = flash;

        _banner.Show(OutOfFuel);

        // Show normally takes 2 * show_time in all, and one second is added as slack. The finite
        // alpha below guards against dividing by a flash_time of zero.
        RunUntil(() => !Up, (2 * show) + 1);
        Assert.True(float.IsFinite(Label.Color.A));
    }
}
