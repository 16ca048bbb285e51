using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Towing;
using TaigaHaul.Testing;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>What the tow scenarios' scripted driver does with the pedals: stop, back the hitch onto a wreck, close the advert.</summary>
public abstract class TowDrivingTest : GameSceneTest
{
    protected static Vector3 Right(Vector3 forward) => new(forward.Z, 0f, -forward.X);

    /// <summary>Where the hitch holds the wreck: its tow table's point on the car.</summary>
    protected static Vector3 TowPoint(SceneObject car) => car.Transform.TransformPoint(TowModel.For(car.Name)!.ConnectedAnchor);

    /// <summary>Where the hitch arm's own anchor for that model is.</summary>
    protected static Vector3 Lifted(TowController tow, string model) => tow.carHand!.Transform.TransformPoint(TowModel.For(model)!.Anchor ?? Vector3.Zero);

    /// <summary>What is round the truck's front, for a driver that got stuck.</summary>
    protected string Near() => string.Join(", ", Physics.OverlapSphere(Player.Position + (Player.Forward * 5f), 5f).Where(c => !c.Transform.IsChildOf(Player)).Select(c => c.SceneObject.Name + "@" + c.Transform.Position).Distinct().Take(12));

    protected void Brake()
    {
        Pilot.Release();
        Sim.SetKey(Key.Space, true);
        RunUntil(() => Vehicle.speed < 0.3f, 10f, "the truck stops");
    }

    /// <summary>Backs the truck so the point behind it (the hitch) runs onto the target, slowly, as a player would.</summary>
    protected void Reverse(Transform hitch, Func<Vector3> target, Vector3 line, Func<bool> done, double budget)
    {
        Sim.SetKey(Key.Space, false);
        int frames = (int)(budget / Frame);
        for (int i = 0; i < frames && !done(); i++)
        {
            // Onto the car's centre line a few metres ahead of the hitch, so the truck comes in straight.
            float along = Vector3.Dot(hitch.Position - target(), line);
            Vector3 aim = target() + (line * MathF.Max(0f, along - 6f));
            Vector3 to = aim - Player.Position;
            Vector3 back = -Player.Forward;
            float angle = MathUtil.DeltaAngle(MathF.Atan2(back.X, back.Z) * MathUtil.Rad2Deg, MathF.Atan2(to.X, to.Z) * MathUtil.Rad2Deg);
            float left = FlatDistance(hitch.Position, target());

            // In reverse the tail swings the way the wheels are turned against.
            EngineInput.SetVirtualAxis("Horizontal", Math.Clamp(-angle / 25f, -1f, 1f));
            float wanted = MathF.Min(6f, 1.2f + (left * 0.6f));
            bool backing = Vehicle.ForwardSpeed < 0.1f;
            EngineInput.SetVirtualAxis("Vertical", !backing || Vehicle.speed < wanted ? -0.6f : 0.1f);
            RunFrames(1);
        }

        Pilot.Release();
        Assert.True(done(), "the hitch reaches the axle: " + FlatDistance(hitch.Position, target()) + " m; " + Describe() + "; " + RecentLog());
    }

    protected void CloseInterstitial()
    {
        RunFrames(5);
        if (Engine.Platform.Ads.AdNetwork.Current is Engine.Platform.Ads.HouseAdNetwork house && house.Showing is not null)
        {
            RunUntil(() => house.Showing is null || house.Showing.CanClose, 8f, "the interstitial can be closed");
            house.Close();
            RunFrames(30);
        }
    }
}
