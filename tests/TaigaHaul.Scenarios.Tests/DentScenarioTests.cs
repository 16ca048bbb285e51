using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Input;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Vehicles;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>The UAZ pushed into a broken-down car dents it; backed off a little, the dent springs back.</summary>
public sealed class DentScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    [Fact]
    public void PushingIntoAWreck_DentsIt_AndBackingOff_LetsItSpringBack()
    {
        StartGame(GameRegime.Free, 0);
        DismissTutorial();
        var wreck = SceneObject.FindObjectsOfType<Deformable>().OrderBy(d => Vector3.Distance(d.Transform.Position, Player.Position)).First();
        var side = wreck.Transform.Position + (wreck.Transform.Right * 9f);
        Player.SetPositionAndRotation(side + new Vector3(0f, 1.5f, 0f), MathUtil.LookRotation(wreck.Transform.Position - side, Vector3.UnitY));
        RunSeconds(2);

        Pilot.CruiseKmh = 8f;
        Pilot.DriveTo(wreck.Transform.Position, 0.5f, 8f, until: () => wreck.Intact.Min() < 0.9f);
        Sim.HoldKey(Key.W, 50);
        RunFrames(50);
        Pilot.Release();
        float dented = wreck.Intact.Min();
        float deepest = wreck.WorkingMesh!.Vertices.Zip(wreck.BaseVertices).Max(p => Vector3.Distance(p.First, p.Second));
        output.WriteLine($"{wreck.Name}: intact {dented:F2}, deepest {deepest:F2} m");
        Assert.True(dented < 0.6f, $"the wreck was barely touched: intact {dented:F2}; " + Describe());
        Assert.InRange(deepest, 0.05f, 0.36f);

        Sim.HoldKey(Key.S, 40);
        RunFrames(40);
        RunSeconds(3);
        float after = wreck.Intact.Min();
        output.WriteLine($"backed off {FlatDistance(Player.Position, wreck.Transform.Position):F1} m from its centre: intact {after:F2}");
        Assert.True(after > dented + 0.3f, $"the dent did not spring back: {dented:F2} -> {after:F2}");
        AssertNoErrors("denting a wreck");
    }
}
