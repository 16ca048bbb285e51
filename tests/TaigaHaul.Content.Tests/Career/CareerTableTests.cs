/*
 * Checks the built-in career table against the map layout and the rules a playable career needs,
 * then checks that faulty JSON tables are refused. Most tests read the one static table, where a
 * mission's index is its level number and index 0 is free ride, which is why the loops start at 1
 * or 2. CanDo ties kinds of work to suitable vehicles for the per-level test. Messages carry the
 * level number, because a failing loop stops at its first bad level.
 */
using TaigaHaul.Content.Career;
using TaigaHaul.Content.World;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Tests.Career;

public sealed class CareerTableTests
{
    /// <summary>
    /// Shared by the tests, which only read it.
    /// </summary>
    private static readonly CareerTable Table = CareerTable.Default;

    /// <summary>Which vehicles can do which counted or delivered kind of work.</summary>
    private static readonly Dictionary<ItemType, CarType[]> CanDo = new()
    {
        [ItemType.TreeChoped] = [CarType.TimberHarvester],
        [ItemType.LogInCart] = [CarType.LoggingTruck, CarType.LoggingTractor],
        [ItemType.LogDelivery] = [CarType.LoggingTruck, CarType.LoggingTractor, CarType.Kirovets, CarType.MAZLoggingTrack],
        [ItemType.CarEvacuated] = [CarType.TowTruck],
    };

    [Fact]
    public void HasFreeRideEntryAndThirtyCareerLevels()
    {
        // Free ride at index 0 plus levels 1 to 30 makes 31 entries, one more than the highest
        // level.
        Assert.Equal(31, Table.Missions.Count);
        Assert.Equal(30, Table.HighestLevel);
        var free = Table.Missions[0];
        Assert.Equal(0f, free.Radius);
        Assert.Equal(0, free.Reward);
    }

    [Fact]
    public void TutorialLevels_AreTheSmallCarDrive_TheHarvester_AndTheTowTruck()
    {
        Assert.Equal(CarType.UAZ, Table.Missions[1].CarTypes[0]);
        Assert.Equal(ItemType.Default, Table.Missions[1].Action);
        Assert.NotEmpty(Table.Missions[1].Checkpoints);
        Assert.Equal((CarType.TimberHarvester, ItemType.TreeChoped), (Table.Missions[2].CarTypes[0], Table.Missions[2].Action));
        Assert.Equal((CarType.TowTruck, ItemType.CarEvacuated), (Table.Missions[5].CarTypes[0], Table.Missions[5].Action));
    }

    [Fact]
    public void EveryCareerLevel_IsDoableWithItsVehicle_OnTheMap_WithABriefing()
    {
        for (int level = 1; level <= 30; level++)
        {
            var m = Table.Missions[level];
            string row = "level " + level;
            Assert.False(string.IsNullOrWhiteSpace(m.Description), row + " has no briefing");
            Assert.True(m.Reward > 0, row + " pays nothing");
            Assert.True(m.Radius > 0f && m.Target is not null, row + " has no target zone");
            Assert.NotNull(m.Start);
            Assert.True(MapLayout.IsPlayable(m.Start!.Ground), row + " starts off the map");
            Assert.True(MapLayout.IsPlayable(m.Target!.Ground) || MathF.Abs(m.Target.X) < MapLayout.Half - 60f, row + " targets off the map");
            // Kinds of work missing from CanDo put no limit on the vehicle. Only the level's first
            // vehicle is checked.
            if (CanDo.TryGetValue(m.Action, out var vehicles))
            {
                Assert.Contains(m.CarTypes[0], vehicles);
            }

            // For these kinds the quantity is a number of things to do, so 0 would leave nothing
            // to count. LogDelivery is left out, though it is in CanDo.
            bool counted = m.Action is ItemType.TreeChoped or ItemType.LogInCart or ItemType.CarEvacuated;
            Assert.True(!counted || m.Quantity >= 1, row + " counts nothing");
            Assert.True(m.Action != ItemType.Default || m.Checkpoints.Count > 0, row + " is a drive without checkpoints");
            Assert.DoesNotContain('\n', m.Description);
        }
    }

    [Fact]
    public void NoRescuePointOrParkedVehicleLiesInAFinishZone()
    {
        // A paid rescue must not carry the player into the finish (the zone is 16 m square and a rescued vehicle
        // reaches up to 8 m from its point), and a parked vehicle, "Player"-tagged like every vehicle, must not
        // stand in one (the longest, with two trailers, reaches 25 m behind its place).
        for (int level = 1; level <= 30; level++)
        {
            var m = Table.Missions[level];
            // The levels that pass this filter are drives, deliveries and those with no action;
            // levels that count trees, loaded logs or towed cars are skipped.
            if (m.Action is not (ItemType.Default or ItemType.No or ItemType.LogDelivery))
            {
                continue;
            }

            foreach (var (place, reach) in MapLayout.RescuePoints.Select(p => (p, 8f)).Concat(MapLayout.VehicleParking.Select(p => (p, 25f))))
            {
                // The zone is a square, so being clear along one axis is enough and the larger of
                // the two distances decides. Half the zone plus the reach gives the limit: 8 + 8 =
                // 16 m for a rescue point, 8 + 25 = 33 m for parking. A parking place 10 m off on
                // one axis and 40 m on the other passes; 10 m and 30 m fails.
                var d = System.Numerics.Vector2.Abs(place.Position - m.Target!.Ground);
                Assert.True(MathF.Max(d.X, d.Y) > 8f + reach, "level " + level + "'s finish holds " + place.Name);
            }
        }
    }

    [Fact]
    public void UsesEveryKindOfWork_AndRewardsRiseThroughTheCareer()
    {
        var kinds = Table.Missions.Skip(1).Select(m => m.Action).ToHashSet();
        // The first argument is the required set, so further kinds of work in the table do not
        // fail the test.
        Assert.Superset(new HashSet<ItemType> { ItemType.Default, ItemType.TreeChoped, ItemType.LogInCart, ItemType.LogDelivery, ItemType.CarEvacuated }, kinds);
        // Starts at 2 because each level is compared with the one before it. Equal rewards pass.
        for (int level = 2; level <= 30; level++)
        {
            Assert.True(Table.Missions[level].Reward >= Table.Missions[level - 1].Reward, "reward drops at level " + level);
        }

        Assert.True(Table.Missions[30].Reward >= 5 * Table.Missions[1].Reward);
    }

    [Fact]
    public void Countdowns_BelongToCareerLevels()
    {
        Assert.NotEmpty(Table.Timers);
        Assert.All(Table.Timers, t => Assert.InRange(t.Level, 1, 30));
        // Null stands for a level without a countdown, which is different from a limit of 0.
        Assert.Null(Table.TimeLimit(1));
        Assert.Equal(240f, Table.TimeLimit(4));
    }

    /// <summary>
    /// Each row gives a table and a piece of the message it must cause. The first starts at level 1
    /// where level 0 is due, and the last times level 3 in a table that holds only level 0.
    /// </summary>
    [Theory]
    [InlineData("""{"missions":[{"level":1,"carType":["UAZ"]}]}""", "without gaps")]
    [InlineData("""{"missions":[{"level":0,"carType":["Tank"]}]}""", "unknown vehicle")]
    [InlineData("""{"missions":[{"level":0,"carType":["UAZ"],"action":"Fly"}]}""", "unknown action")]
    [InlineData("""{"missions":[{"level":0,"carType":[]}]}""", "no vehicle")]
    [InlineData("""{"missions":[{"level":0,"carType":["UAZ"]}],"timers":[{"level":3,"seconds":60}]}""", "countdown")]
    public void BrokenTables_AreRejectedNamingTheFault(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => CareerTable.Parse(json));
        Assert.Contains(message, e.Message);
    }
}
