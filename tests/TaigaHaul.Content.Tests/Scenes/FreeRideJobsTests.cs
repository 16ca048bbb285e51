/*
 * Checks the static job table against the static map layout without loading a scene, so a giver,
 * stand or broken car renamed on one side only is caught here. The table maps a giver's name to an
 * array of jobs, and AllJobs flattens those arrays for the checks that don't care who gives the
 * job.
 */
using System.Numerics;
using TaigaHaul.Content.Scenes;
using TaigaHaul.Content.World;
using TaigaHaul.Game.Shared;

namespace TaigaHaul.Content.Tests.Scenes;

/// <summary>The free-ride job table against the map it is placed on.</summary>
public sealed class FreeRideJobsTests
{
    private static IEnumerable<FreeRideTasksBuilder.Job> AllJobs => FreeRideTasksBuilder.Jobs.Values.SelectMany(j => j);

    [Fact]
    public void EveryGiverSpot_HasAJob_AndTheGiversAreSpreadOverTheMap()
    {
        var spots = MapLayout.TaskGivers;
        Assert.True(spots.Count >= 8, "only " + spots.Count + " givers");
        // Both sides are sorted, so their order is free, but a name missing, added or doubled on
        // one side fails.
        Assert.Equal(spots.Select(s => s.Name).Order(), FreeRideTasksBuilder.Jobs.Keys.Order());
        foreach (var a in spots)
        {
            Assert.True(MapLayout.IsPlayable(a.Position), a.Name + " is off the playable map");
            foreach (var b in spots.Where(b => b != a))
            {
                Assert.True(Vector2.Distance(a.Position, b.Position) > 80f, a.Name + " crowds " + b.Name);
            }
        }
    }

    [Fact]
    public void Jobs_CoverEveryKindOfWork_AndSeveralVehicleTypes()
    {
        Assert.Equal(
            new[] { ItemType.CarEvacuated, ItemType.Default, ItemType.TreeChoped, ItemType.LogInCart, ItemType.LogDelivery }.Order(),
            AllJobs.Select(j => j.Action).Distinct().Order());
        Assert.True(AllJobs.SelectMany(j => j.Cars).Distinct().Count() >= 6, "few vehicle types");
    }

    [Fact]
    public void RandomGivers_RepeatTheirFirstJobLast_SinceTheDrawNeverReachesTheLastEntry()
    {
        var random = FreeRideTasksBuilder.Jobs.Where(kv => kv.Value.Length > 1).ToList();
        Assert.True(random.Count >= 2, "fewer than two random givers");
        Assert.All(random, kv =>
        {
            // Three entries are the least that leave a choice. With A, B, A a draw that stops
            // short of the last entry gives A or B; two entries would have to be A, A.
            Assert.True(kv.Value.Length >= 3, kv.Key + " draws from one job only");
            // The comparison is by reference, so the last entry must be the very same job object
            // and not an equal copy.
            Assert.Same(kv.Value[0], kv.Value[^1]);
        });
    }

    [Fact]
    public void EveryJob_IsComplete_AndNamesOnlyWhatTheMapHas()
    {
        // A stand named "North" would allow the object name "LogPile_North"; broken cars go by
        // their own names.
        var names = MapLayout.ForestStands.Select(s => "LogPile_" + s.Name).Concat(MapLayout.BrokenCars.Select(c => c.Name)).ToHashSet();
        Assert.All(AllJobs, j =>
        {
            Assert.False(string.IsNullOrWhiteSpace(j.Name));
            Assert.False(string.IsNullOrWhiteSpace(j.Description));
            Assert.True(j.Reward > 0 && j.Radius > 0f && j.Cars.Length > 0, j.Name);
            Assert.True(MapLayout.IsPlayable(j.Target), j.Name + " has its target off the map");
            // Only these three actions need a positive quantity; Default and LogDelivery jobs pass
            // with zero.
            bool counted = j.Action is ItemType.CarEvacuated or ItemType.TreeChoped or ItemType.LogInCart;
            Assert.True(!counted || j.Quantity > 0, j.Name + " counts to nothing");
            Assert.All(j.Objects, o => Assert.Contains(o, names));
        });
    }
}
