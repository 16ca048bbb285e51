/*
 * Checks how TrafficManager switches pooled cars on at recorded spawn points and off again by
 * distance, height or the end of their walk. Build sets up the player, the GameManager instance
 * and the manager, in that order, with a pool of inactive cars. Tests then put points straight
 * into lastSP or through AddCar, run the scene, and read ActiveSelf and activeCount, which have to
 * agree. Many cases sit just either side of a limit, so moving a car or changing its speed can
 * change their outcome.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.AI;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.World;

namespace TaigaHaul.Game.Tests.AI;

public sealed class TrafficManagerTests : SceneTest
{
    private readonly List<SceneObject> _nodes;
    private SceneObject _player = null!;

    public TrafficManagerTests()
    {
        WorldLayers.Setup();
        // The chain lies 400 m to the side, so a car sent to its first node has a long drive and
        // does not finish its walk during a test.
        _nodes = TrafficFixture.Line(new Vector3(0f, 0f, 400f), 40);
    }

    private TrafficManager Manager { get; set; } = null!;

    private GameManager Game { get; set; } = null!;

    /// <summary>The player's vehicle at the origin, a game controller naming it, and a manager with a pool of cars.</summary>
    private TrafficManager Build(int pool = 3, Vector3? player = null)
    {
        _player = TrafficFixture.Player(player ?? Vector3.Zero);
        var gmObj = new SceneObject("GameManager");
        // The object is switched off before GameManager is added and instance is assigned by hand,
        // so the tests use the controller only as the holder of playerTransform.
        gmObj.SetActive(false);
        Game = gmObj.AddComponent<GameManager>();
        Game.playerTransform = _player.Transform;
        GameManager.instance = Game;
        var obj = new SceneObject("TrafficManager");
        var radius = obj.AddComponent<SphereCollider>();
        radius.IsTrigger = true;
        radius.Radius = TrafficManager.CityRadius;
        radius.Enabled = false;
        var m = obj.AddComponent<TrafficManager>();
        m.trafficCollider = radius;
        // The pooled cars wait inactive from z -500 backwards, 10 m apart, so a car counts in a
        // test only once something switches it on.
        m.carPool = [.. Enumerable.Range(0, pool).Select(i => TrafficFixture.Car("Car " + i, new Vector3(0f, 0f, -500f - (i * 10f)), 0f, active: false).SceneObject)];
        Manager = m;
        return m;
    }

    private SceneObject PointAt(float distance) => TrafficFixture.SpawnPoint(new Vector3(distance, 0f, 0f), _nodes[0]);

    [Theory]
    [InlineData(119f, false)]
    [InlineData(121f, true)]
    public void ASpawnPointSpawnsOnlyFrom120MetresOut(float distance, bool spawns)
    {
        var m = Build();
        m.lastSP.Add(PointAt(distance));
        // Four seconds include the first spawn at about 2 s but not a second one at about 5 s, so
        // the expected count is one.
        RunSeconds(4);
        Assert.Equal(spawns ? 1 : 0, m.carPool.Count(c => c.ActiveSelf));
        Assert.Equal(m.carPool.Count(c => c.ActiveSelf), m.activeCount);
    }

    [Fact]
    public void TheFirstSpawnComesAfterTwoSeconds_TheNextNoEarlierThanThreeSecondsLater()
    {
        var m = Build(pool: 3);
        m.lastSP.Add(PointAt(130f));
        var spawnedAt = new List<double>();
        int seen = 0;
        // 500 frames at 60 a second are about 8.3 s, just enough for a third spawn due at about 8
        // s.
        for (int i = 0; i < 500 && spawnedAt.Count < 3; i++)
        {
            RunFrames(1);
            int now = m.carPool.Count(c => c.ActiveSelf);
            // One time is recorded per newly active car, so two cars spawned in the same frame
            // would give a gap of zero and fail the range check.
            for (; seen < now; seen++)
            {
                spawnedAt.Add(Time.GameTime);
            }
        }

        Assert.Equal(3, spawnedAt.Count);
        Assert.InRange(spawnedAt[0], 2.0, 2.05);
        Assert.InRange(spawnedAt[1] - spawnedAt[0], 3.0, 3.05);
        Assert.InRange(spawnedAt[2] - spawnedAt[1], 3.0, 3.05);
    }

    [Fact]
    public void ASpawnedCarIsHiddenForItsFirstSecondAndAHalf_AndStartsAtTheSpawnPointsFirstNode()
    {
        var m = Build(pool: 1);
        var sp = PointAt(130f);
        m.lastSP.Add(sp);
        RunUntil(() => m.carPool[0].ActiveSelf, 3);
        var car = m.carPool[0];
        var renderer = car.AddComponent<Engine.Rendering.MeshRenderer>();
        Assert.Equal(_nodes[0], car.GetComponent<CarAI>()!.curNode);
        Assert.True(car.Transform.Position.Y > 1.5f, "placed 2 m above the point");
        // The test adds and hides this renderer itself after the spawn, so it proves that the
        // manager shows the car's renderers again at 1.5 s, not that it hid them.
        renderer.Enabled = false;
        RunSeconds(1.4);
        Assert.False(renderer.Enabled, "still hidden at 1.4 s");
        RunSeconds(0.2);
        Assert.True(renderer.Enabled, "shown after 1.5 s");
    }

    [Theory]
    [InlineData(true, 179f, true)]
    [InlineData(true, 181f, false)]
    [InlineData(false, 299f, true)]
    [InlineData(false, 301f, false)]
    public void CarsBeyondOnePointTwoTimesTheTrafficRadiusAreRetired(bool inCity, float distance, bool kept)
    {
        var m = Build();
        RunFrames(1);
        m.UpdateSpeeds(inCity);
        // The limits follow from these radii: 1.2 × 150 is 180 m in the city and 1.2 × 250 is 300
        // m outside it.
        Assert.Equal(inCity ? 150f : 250f, m.trafficCollider!.Radius);
        var car = m.carPool[0];
        car.Transform.Position = new Vector3(0f, 0f, -distance);
        car.GetComponent<CarAI>()!.curNode = TrafficFixture.Node("Far", new Vector3(0f, 0f, -2000f));
        car.SetActive(true);
        // Even at 14 m/s two frames move the car less than half a metre outwards, so the 1 m
        // margins hold.
        RunFrames(2);
        Assert.Equal(kept, car.ActiveSelf);
        Assert.Equal(kept ? 1 : 0, m.activeCount);
    }

    [Theory]
    [InlineData(11f, false)]
    [InlineData(-11f, false)]
    [InlineData(9f, true)]
    public void CarsMoreThanTenMetresAboveOrBelowAreRetiredWhateverTheirDistance(float height, bool kept)
    {
        var m = Build();
        RunFrames(1);
        var car = m.carPool[0];
        // At 30 m out the car is far inside the 180 m limit, so only its height can retire it; its
        // node has the same height, so it does not climb or sink.
        car.Transform.Position = new Vector3(0f, height, 30f);
        car.GetComponent<CarAI>()!.curNode = TrafficFixture.Node("Ahead", new Vector3(0f, height, 2000f));
        car.SetActive(true);
        RunFrames(2);
        Assert.Equal(kept, car.ActiveSelf);
    }

    [Fact]
    public void AddCar_WithTenRecordedPoints_DropsTheOldest()
    {
        var m = Build();
        var points = Enumerable.Range(0, 10).Select(i => PointAt(200f + i)).ToList();
        m.lastSP.AddRange(points);
        var added = PointAt(300f);
        // One point goes out for the one that comes in, so a list of ten stays at ten.
        m.AddCar(added);
        Assert.Equal(10, m.lastSP.Count);
        Assert.DoesNotContain(points[0], m.lastSP);
        Assert.Equal(added, m.lastSP[^1]);

        // Grown from empty, the record keeps nine.
        m.lastSP.Clear();
        // The first nine calls only add. The tenth finds nine points and drops the oldest before
        // adding, which leaves points 1 to 9.
        foreach (var p in points)
        {
            m.AddCar(p);
        }

        Assert.Equal(points.Skip(1), m.lastSP);
    }

    [Fact]
    public void FindClosestSP_NeverReturnsThePointTwiceInARow_AndIgnoresPointsWithin40Metres()
    {
        var m = Build();
        RunFrames(1);
        var near = PointAt(30f);
        var first = PointAt(50f);
        var second = PointAt(70f);
        // The nearest point stands 30 m away and the list is not sorted by distance, so the
        // expected 50 m point cannot come from list order or plain nearness.
        m.lastSP.AddRange([second, near, first]);
        Assert.Equal(first, m.FindClosestSP());
        Assert.Equal(second, m.FindClosestSP());
        Assert.Equal(first, m.FindClosestSP());

        // With one qualifying point, every other call finds none and returns the manager itself.
        m.lastSP.Remove(second);
        Assert.Equal(m.SceneObject, m.FindClosestSP());
        // The point is eligible again because the call before returned the manager instead, so it
        // is no longer the last result.
        Assert.Equal(first, m.FindClosestSP());
        Assert.Equal(m.SceneObject, m.FindClosestSP());
    }

    [Fact]
    public void AfterAVehicleChange_SpawningAndRetiringAreMeasuredFromTheStartVehicle()
    {
        var m = Build(pool: 2);
        // This frame must run before the vehicle changes: in it the manager takes the start
        // vehicle as its player.
        RunFrames(1);
        var other = TrafficFixture.Player(new Vector3(400f, 0f, 0f));
        Game.playerTransform = other.Transform;

        // 130 m from the start vehicle but 10 m from the new one: spawns; 10 m from the start vehicle: never.
        m.lastSP.Add(TrafficFixture.SpawnPoint(new Vector3(-130f, 0f, 0f), TrafficFixture.Node("West", new Vector3(-2000f, 0f, 0f))));
        // From the start vehicle the two points are 130 m and 10 m away, so only the first passes
        // the 120 m limit; from the vehicle at x 400 both would pass it.
        m.lastSP.Add(TrafficFixture.SpawnPoint(new Vector3(10f, 0f, 0f), _nodes[0]));
        RunSeconds(4.5);
        Assert.Equal(_player.Transform, m.player);
        var active = m.carPool.Where(c => c.ActiveSelf).ToList();
        Assert.Single(active);

        // Its distance from the start vehicle, not from the new one, retires it: past 180 m westwards.
        Assert.True(active[0].Transform.Position.X < -100f);
        // Driving west from x -130, the car needs 50 m, about 6 s at 8 m/s, to cross the 180 m
        // limit.
        RunUntil(() => !active[0].ActiveSelf, 20);
        Assert.InRange(active[0].Transform.Position.X, -190f, -180f);
    }

    [Fact]
    public void RemoveCarAndClearTraffic_FreeTheirSlots()
    {
        var m = Build(pool: 3);
        m.lastSP.Add(PointAt(130f));
        m.lastSP.Add(PointAt(160f));
        RunUntil(() => m.activeCount == 2, 8);
        var first = m.carPool.First(c => c.ActiveSelf);
        m.RemoveCar(first);
        // Removing the same car twice must lower the count once, from 2 to 1; a second decrement
        // would let activeCount drift from the cars that are on.
        m.RemoveCar(first);
        Assert.Equal(1, m.activeCount);
        m.ClearTraffic();
        Assert.Equal(0, m.activeCount);
        Assert.All(m.carPool, c => Assert.False(c.ActiveSelf));
    }

    [Fact]
    public void ACarThatEndsItsWalk_FreesItsSlotForTheNextSpawn()
    {
        var m = Build(pool: 1);
        // The node has no successors and lies 30 m past the spawn point, so the walk ends after
        // about 4 s.
        var end = TrafficFixture.Node("End", new Vector3(160f, 0f, 0f));
        m.lastSP.Add(TrafficFixture.SpawnPoint(new Vector3(130f, 0f, 0f), end));
        RunUntil(() => m.carPool[0].ActiveSelf, 3);
        RunUntil(() => !m.carPool[0].ActiveSelf, 10, "the car is switched off at the dead end");
        // The pool holds a single car, so a second spawn is possible only if ending the walk
        // released it.
        RunUntil(() => m.carPool[0].ActiveSelf, 5, "the freed car is spawned again");
    }
}
