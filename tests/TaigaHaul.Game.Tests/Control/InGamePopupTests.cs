/*
 * Checks the floating text shown over a vehicle: lifetime, fade, rise, facing, pausing and the
 * return to its pool. The constructor builds a pool with a single popup (2 s lifetime, 1.5 units
 * per second, 1 s fade) and a player transform to start from. Tests take the popup, run frames of
 * 1/60 s and read its alpha and position. An inactive popup object is the sign that its life has
 * ended.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Control;

namespace TaigaHaul.Game.Tests.Control;

public sealed class InGamePopupTests : SceneTest
{
    private readonly MonoPull _pull;
    private readonly Transform _player;

    public InGamePopupTests()
    {
        // The instance is static and outlives a test, so the previous pool is dropped before a new
        // one is built.
        MonoPull.Instance = null;
        _pull = PoolFixture.Build(popups: 1, ttl: 2f, speed: 1.5f, fadeTime: 1f);
        _pull.Init();
        _player = new SceneObject("UAZ").Transform;
        _player.Position = new(10f, 3f, -4f);
    }

    [Fact]
    public void TtlTwoFadeOne_OpaqueForFirstSecond_ThenLinearToZero_ThenBackInPool()
    {
        var popup = PoolFixture.Popup(_pull, _player, "Damaged");
        var alphas = new List<(float T, float A)>();
        float t = 0f;
        // The limit of 200 frames ends the loop even if the popup never switches off.
        while (popup.SceneObject.ActiveSelf && alphas.Count < 200)
        {
            RunFrames(1);
            t += 1f / 60f;
            alphas.Add((t, popup.text!.Color.A));
        }

        // Two seconds are 120 frames, with one frame of tolerance for rounding.
        Assert.InRange(alphas.Count, 119, 121);
        foreach (var (time, a) in alphas)
        {
            // Times within 0.001 of one second are skipped, since the summed time may fall on
            // either side of the fade's start. At 1.5 s the alpha must be 0.5.
            if (time < 0.999f)
            {
                Assert.Equal(1f, a);
            }
            else if (time > 1.001f)
            {
                Assert.Equal(Math.Max(0f, 2f - time), a, 0.002f);
            }
        }

        Assert.Equal(0f, alphas[^1].A, 0.002f);
        Assert.Equal((1f, 1f, 1f), (popup.text!.Color.R, popup.text.Color.G, popup.text.Color.B));
        Assert.False(_pull.hash["Popup"].Single().active);
    }

    [Fact]
    public void Show_StartsAtPlayer_LiftedAlongVehicleUp_AndRisesAtSpeed()
    {
        // A roll of 90 degrees turns the vehicle's up sideways, so the 0.2 lift shows in X while
        // the later rise must still go along world Y.
        _player.EulerAngles = new(0f, 0f, 90f);
        var popup = PoolFixture.Popup(_pull, _player, "Damaged");
        Vector3 start = _player.Position + (_player.Up * 0.2f);

        Assert.Equal(start.X, popup.Transform.Position.X, 0.001f);
        Assert.Equal(start.Y, popup.Transform.Position.Y, 0.001f);
        Assert.Equal("Damaged", popup.text!.Text);
        Assert.Equal(2f, popup.special_ttl);

        RunFrames(1);
        // One frame adds 1.5 / 60 = 0.025, and sixty add 1.5.
        Assert.Equal(start.Y + (1.5f / 60f), popup.Transform.Position.Y, 0.001f);
        RunFrames(59);
        Assert.Equal(start.Y + 1.5f, popup.Transform.Position.Y, 0.01f);
        Assert.Equal(start.X, popup.Transform.Position.X, 0.001f);
    }

    [Fact]
    public void OwnLifetime_OverridesTtl()
    {
        var obj = _pull.Pop("Popup")!;
        var popup = obj.GetComponent<InGamePopup>()!;
        popup.Show(Vector3.Zero, Color.Red, "-30 sec", 0.5f);

        Assert.Equal(0.5f, popup.special_ttl);
        Assert.Equal(Color.Red, popup.color);
        RunUntil(() => !obj.ActiveSelf, 0.7);
        // Half a second is 30 frames, far from the 120 that the pool's own lifetime would give.
        Assert.InRange(Time.FrameCount, 29, 32);
    }

    [Fact]
    public void FacesCameraUpright_FromAnyHeight()
    {
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = _player.Position + new Vector3(-6f, 8f, -6f);
        var popup = PoolFixture.Popup(_pull, _player, "Damaged");

        RunFrames(2);

        var t = popup.Transform;
        // Wrapping makes an angle such as 359.99 count as close to zero.
        Assert.Equal(0f, MathUtil.WrapAngle180(t.EulerAngles.X), 0.01f);
        Assert.Equal(0f, MathUtil.WrapAngle180(t.EulerAngles.Z), 0.01f);

        // Text reads along +Z seen from the camera: its forward points away from the camera, flat.
        Vector3 away = t.Position - cam.Transform.Position;
        // The height difference is dropped because the text turns only around the vertical axis.
        away = Vector3.Normalize(away with { Y = 0f });
        Assert.True(Vector3.Dot(t.Forward, away) > 0.999f, "forward " + t.Forward + " away " + away);
    }

    [Fact]
    public void PausedGame_FreezesFloatingText_UntilTimeRunsAgain()
    {
        var popup = PoolFixture.Popup(_pull, _player, "Damaged");
        // 90 frames are 1.5 s, the middle of the fade, so both alpha and height would visibly
        // change if time went on.
        RunFrames(90);
        float alpha = popup.text!.Color.A;
        Vector3 pos = popup.Transform.Position;
        Assert.InRange(alpha, 0.4f, 0.6f);

        Time.TimeScale = 0f;
        // Ten seconds of frames, well beyond the lifetime, must not use any of it up while time is
        // stopped.
        RunFrames(600);

        Assert.True(popup.SceneObject.ActiveSelf);
        Assert.Equal(alpha, popup.text.Color.A);
        Assert.Equal(pos, popup.Transform.Position);

        Time.TimeScale = 1f;
        // About 0.5 s of life is left, so 0.6 s is enough only if the pause cost nothing.
        RunUntil(() => !popup.SceneObject.ActiveSelf, 0.6);
    }

    [Fact]
    public void NoPoolToReturnTo_IsLogged_AndDoesNotThrow()
    {
        var popup = PoolFixture.Popup(_pull, _player, "Damaged");
        // Cleared after the popup is taken, so only the return at about frame 120 of the 130 finds
        // no pool.
        MonoPull.Instance = null;

        RunFrames(130);

        Assert.True(Log.Contains("no pool to return to", LogLevel.Error));
    }
}
