using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.World;
using EngineInput = TaigaHaul.Engine.Input.Input;

namespace TaigaHaul.Scenarios.Tests;

/// <summary>Free ride on the real map: three minutes of driving round the town's blocks among its traffic and walkers.</summary>
public sealed class TrafficScenarioTests : GameSceneTest
{
    private const float Lane = 2.2f;

    // Street corners of the town grid, driven in this order and round again: every street is used both ways.
    // Street corners of the town grid, driven in this order and round again: every street but the one past the
    // garage dealer, most both ways.
    private static readonly Vector2[] s_corners =
    [
        new(-250f, -140f), new(-170f, -140f), new(-170f, -260f), new(-250f, -260f), new(-250f, -200f),
        new(-330f, -200f), new(-330f, -140f), new(-250f, -140f), new(-250f, -200f), new(-170f, -200f),
        new(-170f, -140f), new(-330f, -140f), new(-330f, -200f), new(-250f, -200f), new(-250f, -260f),
        new(-170f, -260f), new(-170f, -200f), new(-250f, -200f),
    ];

    [Fact]
    public void ThreeMinutesThroughTown_TrafficAndWalkersKeepMoving_WithNoPileUp()
    {
        StartGame(GameRegime.Free, 0, () => Content.World.TrafficBuilder.Enabled = true);
        DismissTutorial();
        var traffic = TrafficManager.instance!;
        var bots = SceneObject.FindObjectOfType<BotController>()!;
        Assert.Equal(TrafficBuilderPool, traffic.carPool.Length);

        var cars = traffic.carPool;
        var stillSince = new double[cars.Length];
        var stillAt = new Vector3[cars.Length];
        var wasActive = new bool[cars.Length];
        var overlapSince = new Dictionary<(int, int), double>();
        double longestStill = 0, longestOverlap = 0;
        int spawns = 0, mostActive = 0, overlaps = 0, mostWalkers = 0;
        var walkerNames = new HashSet<string>();
        Vector3 last = Player.Position;
        float driven = 0f;
        int corner = 0;
        double blockedFor = 0, reverseUntil = -1, detourUntil = -1;
        var detour = Vector3.Zero;
        var crossings = Content.World.RoadMeshBuilder.StreetCrossings().ToList();
        var lane = LanePoints();
        double end = Time.GameTime + 180.0;
        while (Time.GameTime < end)
        {
            double now = Time.GameTime;
            if (Pilot.Aim(lane[corner]) < 3.5f)
            {
                corner = (corner + 1) % lane.Count;
            }

            // A careful driver: slows behind anything in the lane ahead. Held up a while by a car that will not move
            // (it may be waiting for him, or for one that waits for him), he backs off if there is room behind and
            // lets it go, or else steers round it on the left at a walking pace.
            // At a crossing he waits short of it while cars are in it, rather than stop in the middle of it.
            Pilot.CruiseKmh = 25f;
            bool blocked = SomethingAhead(Player.Forward, 11f) || CrossingBusy(crossings, cars);
            blockedFor = blocked || Vehicle.speed < 0.5f ? blockedFor + 0.02 : 0;
            if (blockedFor > 4)
            {
                bool roomBehind = !SomethingAhead(-Player.Forward, 8f);
                reverseUntil = roomBehind ? now + 2.5 : -1;
                detourUntil = roomBehind ? -1 : now + 4;
                detour = Player.Position + (Player.Forward * 12f) - (Player.Right * 4f);
                blockedFor = 0;
            }

            if (now < reverseUntil)
            {
                EngineInput.SetVirtualAxis("Vertical", -1f);
                EngineInput.SetVirtualAxis("Horizontal", 0f);
            }
            else if (now < reverseUntil + 3)
            {
                EngineInput.SetVirtualAxis("Vertical", Vehicle.speed > 1f ? 0.3f : 0f);
                EngineInput.SetVirtualAxis("Horizontal", 0f);
            }
            else if (now < detourUntil)
            {
                Pilot.CruiseKmh = 8f;
                Pilot.Aim(detour);
            }
            else if (blocked)
            {
                EngineInput.SetVirtualAxis("Vertical", Vehicle.speed > 1f ? -1f : 0f);
            }

            RunFrames(1);
            driven += Vector3.Distance(last, Player.Position);
            last = Player.Position;

            if (Time.FrameCount % 25 != 0)
            {
                continue;
            }

            int active = 0;
            for (int i = 0; i < cars.Length; i++)
            {
                var c = cars[i];
                if (!c.ActiveSelf)
                {
                    wasActive[i] = false;
                    continue;
                }

                active++;
                var p = c.Transform.Position;
                if (!wasActive[i] || Vector3.Distance(p, stillAt[i]) > 1f)
                {
                    spawns += wasActive[i] ? 0 : 1;
                    wasActive[i] = true;
                    stillAt[i] = p;
                    stillSince[i] = now;
                }

                longestStill = Math.Max(longestStill, now - stillSince[i]);
                for (int j = i + 1; j < cars.Length; j++)
                {
                    if (!cars[j].ActiveSelf || Vector3.Distance(p, cars[j].Transform.Position) > 2.5f)
                    {
                        overlapSince.Remove((i, j));
                        continue;
                    }

                    if (overlapSince.TryAdd((i, j), now))
                    {
                        overlaps++;
                    }

                    longestOverlap = Math.Max(longestOverlap, now - overlapSince[(i, j)]);
                }
            }

            mostActive = Math.Max(mostActive, active);
            mostWalkers = Math.Max(mostWalkers, bots.objects_spawned.Count);
            foreach (var n in bots.objects_spawned)
            {
                walkerNames.Add(n.obj.Name);
            }
        }

        Pilot.Release();
        string report = "spawns " + spawns + ", most cars at once " + mostActive + ", longest standstill " + longestStill.ToString("F1") + " s, overlaps " + overlaps + " (longest " + longestOverlap.ToString("F1") + " s), walkers " + walkerNames.Count + " (most at once " + mostWalkers + "), driven " + driven.ToString("F0") + " m";
        report += " | UAZ at " + Player.Position.ToString("F0", null) + " | " + string.Join("; ", cars.Where(c => c.ActiveSelf).Select(c =>
        {
            var ai = c.GetComponent<CarAI>()!;
            return c.Name + " at " + c.Transform.Position.ToString("F0", null) + " v" + ai.speed.ToString("F1") + (ai.playerCloseToCar ? " held" : string.Empty) + (ai.BlockingCar is { } b ? " by " + b.Name : string.Empty) + " to " + ai.curNode?.Name;
        }));
        Assert.True(spawns >= 10 && mostActive >= 5, "traffic fills the town: " + report);
        Assert.True(longestStill < 45, "no car stands still for good: " + report);
        Assert.True(longestOverlap < 3, "no two cars stay inside each other: " + report);
        Assert.True(walkerNames.Count >= 8 && mostWalkers >= 6, "walkers on the pavements: " + report);
        Assert.All(walkerNames, n => Assert.Matches(@" \d+$", n));
        Assert.True(driven > 700f, "the drive went round the blocks: " + report);
        Assert.True(Player.Up.Y > 0.8f, "the UAZ stayed on its wheels");
        AssertNoErrors("in three minutes of town traffic");
    }

    private const int TrafficBuilderPool = Content.World.TrafficBuilder.PoolSize;

    /// <summary>The corners moved into the right-hand lane of the street that leads to each.</summary>
    private static List<Vector3> LanePoints()
    {
        var field = Content.World.TerrainField.Shared;
        var result = new List<Vector3>();
        for (int i = 0; i < s_corners.Length; i++)
        {
            var from = s_corners[(i - 1 + s_corners.Length) % s_corners.Length];
            var to = s_corners[i];
            var d = Vector2.Normalize(to - from);
            var right = new Vector2(d.Y, -d.X);
            result.Add(field.GroundPoint(to + (right * Lane) - (d * Lane)));
        }

        return result;
    }

    /// <summary>The UAZ is about to enter a crossing that a car is in.</summary>
    private bool CrossingBusy(List<Vector2> crossings, SceneObject[] cars)
    {
        var p = new Vector2(Player.Position.X, Player.Position.Z);
        var f = Vector2.Normalize(new Vector2(Player.Forward.X, Player.Forward.Z));
        foreach (var c in crossings)
        {
            float d = Vector2.Distance(p, c);
            if (d < 9f || d > 17f || Vector2.Dot(f, (c - p) / d) < 0.7f)
            {
                continue;
            }

            return cars.Any(car => car.ActiveSelf && Vector2.Distance(new Vector2(car.Transform.Position.X, car.Transform.Position.Z), c) < 10f);
        }

        return false;
    }

    /// <summary>A car or a walker within reach of the UAZ's nose (or tail) along the way given.</summary>
    private bool SomethingAhead(Vector3 way, float reach)
    {
        var t = Player;
        int mask = WorldLayers.Mask(WorldLayers.Traffic);
        foreach (float side in new[] { -0.8f, 0f, 0.8f })
        {
            var origin = t.Position + (way * 2.2f) + (t.Right * side) + new Vector3(0f, 0.9f, 0f);
            if (Physics.Raycast(origin, way, reach, mask, QueryTriggerInteraction.Ignore))
            {
                return true;
            }
        }

        return false;
    }
}
