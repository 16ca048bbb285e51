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
    private int _crawl;
    private bool _lowRange;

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

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(17)]
    [InlineData(21)]
    [InlineData(27)]
    [InlineData(30)]
    public void DeliveryLevel_DrivenToTheSawmillWithTheLoadOn_IsWon_AndTheMarketBuysTheLoad(int level)
    {
        StartDelivery(level);
        int gold = PlayerData.Gold;
        bool won = false;
        Gm.taskController!.MissionCompleted += () => won = true;
        Pilot.CruiseKmh = 50f;
        float top = 0f;
        var route = SawmillRoutes[level];
        Assert.True(FlatDistance(Player.Position, Ground(route[0])) < 80f, "the level starts at its route: " + Describe());
        if (level == 7)
        {
            // Up the muddy rise to the track's hairpin at full throttle: at a crawl the loaded truck slides back down.
            Assert.True(Pilot.DriveTo(Ground(new Vector2(-430f, -300f)), 8f, 90f), "the truck climbs to the hairpin: " + Describe());
        }

        Assert.True(
            Pilot.DriveAlong([Player.Position, .. route.Select(Ground)], 420f, () =>
            {
                if (!won)
                {
                    Watch();
                }

                top = MathF.Max(top, Vehicle.speed);
                MudDriving();
                return won;
            }),
            "the truck reaches the sawmill: " + Describe());
        Pilot.Release();
        output.WriteLine("level " + level + " to the sawmill: top speed " + top.ToString("0", CultureInfo.InvariantCulture) + " km/h, worst log shift " + _worstShift.ToString("0.00", CultureInfo.InvariantCulture) + " m, " + Time.FrameCount + " frames");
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

        // The top log, thrown straight up clear of the stakes, then out to its own side: thrown out and up at once, a
        // log lying against a stake (or beside another top log) lost its sideways speed on it and fell back onto the
        // load in some runs (the load does not settle alike in every run).
        var top = _logs.MaxBy(l => l.Transform.Position.Y)!;
        var bed = top.Transform.Parent!;
        var side = Vector3.Normalize(bed.Right) * MathF.Sign(bed.InverseTransformPoint(top.Transform.Position).X + 1e-4f);
        float lift = top.Transform.Position.Y + 1.8f;
        top.Velocity = new Vector3(0f, 8f, 0f);
        RunUntil(() => top.Transform.Position.Y > lift, 1, "the log rises over the stakes");
        top.Velocity = (side * 4.5f) + new Vector3(0f, top.Velocity.Y, 0f);
        RunUntil(() => Gm.lose_screen!.ActiveSelf, 5, "the level is lost");
        Sim.SetKey(Engine.Input.Key.Space, false);
        Assert.True(Gm.lostLogMessage!.ActiveInHierarchy, "the lost-log message shows");
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(top.Transform.Position.Y < TerrainField.Shared.HeightAt(top.Transform.Position.X, top.Transform.Position.Z) + 1f, "the log lies on the ground: " + top.Transform.Position);
        Assert.False(Gm.winMenu!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>The highway's south side and its south-east bend, then north into the sawmill yard.</summary>
    private static readonly Vector2[] SouthHighwayToSawmill =
    [
        new(0f, -480f), new(390f, -480f), new(454f, -454f), new(480f, -390f), new(480f, -245f), new(498f, -230f),
    ];

    /// <summary>From the highway's east side south into the sawmill yard.</summary>
    private static readonly Vector2[] EastHighwayToSawmill = [new(480f, -120f), new(480f, -190f), new(498f, -228f)];

    /// <summary>Each delivery's way from its start along the roads, as a player follows them.</summary>
    private static readonly Dictionary<int, Vector2[]> SawmillRoutes = new()
    {
        // The south-west track to the highway, round its southern side.
        [7] = [new(-440f, -298f), new(-480f, -300f), new(-480f, -390f), new(-454f, -454f), new(-390f, -480f), .. SouthHighwayToSawmill],

        // Down the highway's east side.
        [11] = [new(480f, 0f), .. EastHighwayToSawmill],

        // The northern track down to town, then the street to the highway.
        [17] = [new(-140f, 250f), new(-110f, 215f), new(-60f, 160f), new(-20f, 60f), new(20f, 0f), new(-40f, -120f), new(-100f, -200f), new(-40f, -300f), .. SouthHighwayToSawmill],

        // The river track to the highway.
        [21] = [new(300f, 240f), new(270f, 150f), new(250f, 60f), new(300f, -10f), new(400f, -40f), new(480f, -60f), .. EastHighwayToSawmill],

        // The north-western track to the highway, then all the way round its western and southern sides.
        [27] = [new(-455f, 170f), new(-480f, 120f), new(-480f, -390f), new(-454f, -454f), new(-390f, -480f), .. SouthHighwayToSawmill],

        // From the central stand down the northern track to town, then the street to the highway.
        [30] = [new(20f, 0f), new(-40f, -120f), new(-100f, -200f), new(-40f, -300f), .. SouthHighwayToSawmill],
    };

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

    /// <summary>
    /// Stuck in the mud (crawling at full throttle for two seconds), the driver locks the differential and takes the
    /// low gear with their HUD keys, and gives both back once going again.
    /// </summary>
    private void MudDriving()
    {
        _crawl = Vehicle.speed < 3f ? _crawl + 1 : 0;
        if (!_lowRange && _crawl > 100)
        {
            output.WriteLine("stuck at " + Player.Position + ": diff lock and low gear");
            Sim.TapKey(Engine.Input.Key.X);
            Sim.TapKey(Engine.Input.Key.Z);
            _lowRange = true;
        }
        else if (_lowRange && Vehicle.speed > 15f)
        {
            Sim.TapKey(Engine.Input.Key.X);
            Sim.TapKey(Engine.Input.Key.Z);
            _lowRange = false;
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
        "near: " + string.Join(",", Engine.Physics.Physics.OverlapSphere(Player.Position, 9f, ~0, Engine.Physics.QueryTriggerInteraction.Ignore).Where(c => !c.Transform.IsChildOf(Player)).Select(c => c.Name + "@" + c.Transform.Position.ToString("0", CultureInfo.InvariantCulture)).Distinct().Take(12)) + " | worst log shift " + _worstShift.ToString("0.00", CultureInfo.InvariantCulture) + ", logs " + string.Join(" ", _logs.Select(l => l.Transform.Position.ToString("0.0", CultureInfo.InvariantCulture) + "/" + l.Transform.Parent?.Name)) + "; " + base.Describe();
}
