/*
 * Drives evacuation zones by moving a car in and out of real trigger boxes, and throws boxes at
 * the car to see which knocks raise its event. Each zone keeps its own list of counted cars while
 * the total lives in the fixture's task controller, so the tests compare the two. Zones share one
 * prompt object, which starts hidden. Frames must run after a change of state or position before
 * its result can be read.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Towing;

namespace TaigaHaul.Game.Tests.Towing;

/// <summary>Evacuation zones through real trigger volumes, and a car's hard knocks.</summary>
public sealed class EvacuationZoneTests : TowFixture
{
    private readonly SceneObject _prompt = new("DetachPrompt");

    public EvacuationZoneTests()
    {
        _prompt.SetActive(false);
        // Car B goes 50 m away so that only car A can be counted; the largest zone here reaches 4
        // m from its centre.
        CarB.Transform.Position = new Vector3(50f, 0.5f, 0f);
    }

    [Fact]
    public void CoupledCarInTheZone_OnlyPrompts_UncoupledCountsOnce_RecoupledStays_LeavingUncounts()
    {
        var zone = Zone("Zone", new Vector3(0f, 0.5f, 0f), 8f);
        var ev = Evacuation(CarA);
        ev.ChangeState(EvacuationState.Coupled);
        RunFrames(3);
        Assert.True(_prompt.ActiveSelf);
        Assert.Equal(0, Tasks.CurrentCarsEvacuated);

        ev.ChangeState(EvacuationState.Decoupled);
        RunFrames(5);
        Assert.Equal(1, Tasks.CurrentCarsEvacuated);
        Assert.Single(zone.evacuatedCars);

        ev.ChangeState(EvacuationState.Coupled);
        RunFrames(3);
        Assert.Equal(1, Tasks.CurrentCarsEvacuated);

        CarA.Transform.Position = new Vector3(0f, 0.5f, 30f);
        RunFrames(3);
        Assert.Equal(0, Tasks.CurrentCarsEvacuated);
        Assert.Empty(zone.evacuatedCars);
        Assert.False(_prompt.ActiveSelf);
    }

    [Fact]
    public void TwoOverlappingZones_CountTheCarEach()
    {
        // The boxes span x −4 to 2 and −2 to 4, and car A (−0.75 to 0.75) lies inside both.
        var a = Zone("ZoneA", new Vector3(-1f, 0.5f, 0f), 6f);
        var b = Zone("ZoneB", new Vector3(1f, 0.5f, 0f), 6f);
        RunFrames(3);
        Assert.Equal(2, Tasks.CurrentCarsEvacuated);
        Assert.Contains(CarA, a.evacuatedCars);
        Assert.Contains(CarA, b.evacuatedCars);
    }

    [Theory]
    [InlineData(5.9f, false, false, "Rock")]
    [InlineData(6f, false, true, "Rock")]
    [InlineData(6f, true, false, "Rock")]
    [InlineData(9f, false, false, "Log 3")]
    public void HardKnock_RaisesAtSixUnlessBlockedOrALog(float speed, bool blocked, bool raised, string by)
    {
        var ev = Evacuation(CarA);
        int hits = 0;
        ev.CollisionHappened += () => hits++;
        if (blocked)
        {
            ev.DamageBlocker();
        }

        Knock(CarA, -Vector3.UnitX, speed, by);
        Assert.Equal(raised ? 1 : 0, hits);
        if (blocked)
        {
            // The first knock took about 0.64 s, so some 5.7 s have passed since the block began;
            // an equal knock now counts, which shows that the block wears off.
            RunSeconds(5.1);
            Knock(CarA, -Vector3.UnitX, speed, by);
            Assert.Equal(1, hits);
        }
    }

    private EvacuationZone Zone(string name, Vector3 at, float size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent(new BoxCollider { Size = new Vector3(size, 3f, size), IsTrigger = true });
        var z = o.AddComponent<EvacuationZone>();
        z.detachMessage = _prompt;
        return z;
    }
}
