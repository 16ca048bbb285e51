using TaigaHaul.Content.Ui;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Content.Vehicles;

/// <summary>Puts the rope crane on the tow truck: its boom, arm, rope pair, ropes and hooks, and the tow panel's three levers.</summary>
public static class TowCraneRig
{
    /// <summary>
    /// Rate factor before the steering upgrade sets it: the boom rises at the 0.12-degree step limit (6 degrees a
    /// second) and eases into its last few degrees, the arm's 1.5 m take about 4 s, the ropes change by a quarter
    /// metre a second.
    /// </summary>
    public const float Sensitivity = 1f;

    public static void Wire(MapObjects map, HudObjects hud)
    {
        var truck = map.Vehicle(CarType.TowTruck);
        var crane = truck.Root.AddComponent<Manipulator>();
        crane.sensitivity = Sensitivity;
        crane.craneUnit = truck.Part("TowCraneBoom")?.Transform;
        crane.handUnit = truck.Part("TowCraneArm")?.Transform;
        crane.ropeUnit = truck.Part("Ropes")?.Transform;
        crane.leftRope = truck.Part("LeftRope")?.Transform;
        crane.rightRope = truck.Part("RightRope")?.Transform;
        crane.leftCrook = truck.Part("LeftHook")?.Transform;
        crane.rightCrook = truck.Part("RightHook")?.Transform;
        crane.craneScollbar = hud.Tow.BoomLever;
        crane.handScrollbar = hud.Tow.ArmLever;
        crane.ropeScrollbar = hud.Tow.RopeLever;
    }
}
