using System.Globalization;
using System.Numerics;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Cargo;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Testing;
using Xunit.Abstractions;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Loads carried on the real map: a delivery driven round the town and to the sawmill, and a load lost on the way.</summary>
public sealed class CargoScenarioTests(ITestOutputHelper output) : GameSceneTest
{
    private readonly List<Rigidbody> _logs = [];
    private readonly Dictionary<Rigidbody, (Transform Bed, Vector3 At)> _seat = [];
    private float _worstShift;

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    public void LoadedTruck_DrivenRoundTheTownLoop_KeepsEveryLog(int level)
    {
        StartDelivery(level);
        var town = MapLayout.TownCenter;
        var loop = new[] { new Vector2(-170f, -260f), new Vector2(-170f, -140f), new Vector2(-330f, -140f), new Vector2(-330f, -260f), new Vector2(-170f, -260f) };
        PutVehicleAt(Ground(new Vector2(-300f, -260f)), 90f);
        Pilot.CruiseKmh = 45f;
        float top = 0f;
        bool round = Pilot.DriveRoute([.. loop.Select(Ground)], 6f, 240f, () =>
        {
            Watch();
            top = MathF.Max(top, Vehicle.speed);
            return false;
        });
        Pilot.Release();
        Assert.False(round);
        output.WriteLine("level " + level + " town loop: top speed " + top.ToString("0", CultureInfo.InvariantCulture) + " km/h, worst log shift " + _worstShift.ToString("0.00", CultureInfo.InvariantCulture) + " m");
        AssertLoadOn();
    }

    [Fact]
    public void Level7_DrivenToTheSawmillWithTheLoadOn_IsWon_AndTheMarketBuysTheLoad()
    {
        StartDelivery(7);
        int gold = PlayerData.Gold;
        bool won = false;
        Gm.taskController!.MissionCompleted += () => won = true;
        Pilot.CruiseKmh = 50f;
        float top = 0f;
        Assert.True(
            Pilot.DriveRoute([.. SawmillRoute.Select(Ground)], 8f, 420f, () =>
            {
                if (!won)
                {
                    Watch();
                }

                top = MathF.Max(top, Vehicle.speed);
                return won;
            }),
            "the truck reaches the sawmill: " + Describe());
        Pilot.Release();
        output.WriteLine("to the sawmill: top speed " + top.ToString("0", CultureInfo.InvariantCulture) + " km/h, worst log shift " + _worstShift.ToString("0.00", CultureInfo.InvariantCulture) + " m");
        RunFrames(10);
        Assert.True(Gm.winMenu!.SceneObject.ActiveInHierarchy, "the win screen shows");
        Assert.False(Gm.lose_screen!.ActiveSelf);

        // The market took every log of the load (100 gold each) on top of the mission's reward.
        Assert.All(_logs, l => Assert.False(SceneObject.IsAlive(l.SceneObject)));
        Assert.True(PlayerData.Gold >= gold + (_logs.Count * MarketPlace.PricePerLog), "gold " + gold + " → " + PlayerData.Gold);
        AssertNoErrors("delivering the load");
    }

    [Fact]
    public void Level7_ALogTippedOntoTheGround_LosesWithTheLostLogMessage()
    {
        StartDelivery(7);
        Sim.SetKey(Engine.Input.Key.Space, true);
        RunFrames(50);

        // The top log, thrown up over the stakes: it falls beside the truck.
        var top = _logs.MaxBy(l => l.Transform.Position.Y)!;
        var side = Vector3.Normalize(top.Transform.Parent!.Right);
        top.Velocity = (side * 4.5f) + new Vector3(0f, 7f, 0f);
        RunUntil(() => Gm.lose_screen!.ActiveSelf, 5, "the level is lost");
        Sim.SetKey(Engine.Input.Key.Space, false);
        Assert.True(Gm.lostLogMessage!.ActiveInHierarchy, "the lost-log message shows");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(top.Transform.Position.Y < TerrainField.Shared.HeightAt(top.Transform.Position.X, top.Transform.Position.Z) + 1f, "the log lies on the ground: " + top.Transform.Position);
        Assert.False(Gm.winMenu!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>Level 7's way: the south-west track to the highway, round its southern side, then east into the sawmill yard.</summary>
    private static readonly Vector2[] SawmillRoute =
    [
        new(-430f, -300f), new(-480f, -300f), new(-480f, -390f), new(-454f, -454f), new(-390f, -480f), new(0f, -480f),
        new(390f, -480f), new(454f, -454f), new(480f, -390f), new(480f, -245f), new(498f, -230f),
    ];

    private void StartDelivery(int level)
    {
        StartGame(GameRegime.Missions, level);
        RunFrames(5);
        DismissTutorial();
        Assert.Equal(ItemType.LogDelivery, Gm.taskController!.currentTask.actionRequired);
        _logs.AddRange(Player.SceneObject.GetComponentsInChildren<Game.Cargo.Log>().Select(l => l.GetComponent<Rigidbody>()!));
        Assert.True(_logs.Count >= 6, "the truck starts loaded: " + _logs.Count);
        RunFrames(100);
        AssertLoadOn();
        foreach (var log in _logs)
        {
            _seat[log] = (log.Transform.Parent!, log.Transform.Parent!.InverseTransformPoint(log.Transform.Position));
        }
    }

    private void Watch()
    {
        foreach (var log in _logs.Where(l => SceneObject.IsAlive(l.SceneObject)))
        {
            var (bed, at) = _seat[log];
            _worstShift = MathF.Max(_worstShift, Vector3.Distance(bed.InverseTransformPoint(log.Transform.Position), at));
        }

        Assert.False(Gm.lose_screen!.ActiveSelf, "the level was lost: " + Describe());
    }

    private void AssertLoadOn()
    {
        foreach (var log in _logs)
        {
            Assert.True(log.SceneObject.ActiveInHierarchy, log.Name + " is gone");
            Assert.True(log.Transform.Parent?.Name == "BedVolume", log.Name + " fell off: under " + log.Transform.Parent?.Name + " at " + log.Transform.Position);
        }

        Assert.False(Gm.lose_screen!.ActiveSelf, "the level was lost: " + Describe());
    }

    private static Vector3 Ground(Vector2 p) => TerrainField.Shared.GroundPoint(p);

    private void PutVehicleAt(Vector3 point, float heading)
    {
        Player.SetPositionAndRotation(point + new Vector3(0f, 0.3f, 0f), MathUtil.Euler(0f, heading, 0f));
        foreach (var body in Player.SceneObject.GetComponentsInChildren<Rigidbody>())
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }

        RunFrames(50);
        AssertLoadOn();
    }

    protected override string Describe() =>
        "worst log shift " + _worstShift.ToString("0.00", CultureInfo.InvariantCulture) + ", logs " + string.Join(" ", _logs.Select(l => l.Transform.Position.ToString("0.0", CultureInfo.InvariantCulture) + "/" + l.Transform.Parent?.Name)) + "; " + base.Describe();
}
