using System.Numerics;
using TaigaHaul.Content.Ui;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using GameTask = TaigaHaul.Game.Tasks.Task;

namespace TaigaHaul.Content.Scenes;

/// <summary>
/// The free-ride jobs: a task for every giver on the map (two of them drawing theirs at random), each job's target
/// point or finish zone and the objects it switches, and the free-ride task controller with its target zone.
/// </summary>
public static class FreeRideTasksBuilder
{
    /// <summary>One job as the designer writes it: what, for whom, where and for how much.</summary>
    public sealed record Job(string Name, string Description, int Reward, CarType[] Cars, ItemType Action, int Quantity, Vector2 Target, float Radius, string[] Objects);

    private static readonly CarType[] Cars4x4 = [CarType.UAZ, CarType.KRAZ];
    private static readonly CarType[] Loaders = [CarType.LoggingTruck, CarType.LoggingTractor];

    private static readonly Job SpareParts = new(
        "Spare parts", "The mechanic at the repair shop is waiting for parts.\\nDrive them over: follow the arrow.", 250, Cars4x4, ItemType.Default, 0, new(-170f, -168f), 8f, []);

    private static readonly Job RiverLogs = new(
        "Logs for the river camp", "Load 6 logs from the pile by the river\\nonto a logging vehicle.", 800, Loaders, ItemType.LogInCart, 6, new(300f, 240f), 25f, ["LogPile_TreesRiver"]);

    private static readonly Job NorthMail = new(
        "Mail for the north", "The forest camp has had no post for a week.\\nDrive up the forest track to the camp.", 450, Cars4x4, ItemType.Default, 0, new(-170f, 300f), 10f, []);

    /// <summary>Givers by the map's spot names. A random giver never draws the last entry, so it repeats the first.</summary>
    public static readonly IReadOnlyDictionary<string, Job[]> Jobs = new Dictionary<string, Job[]>
    {
        ["TaskGiverTown"] = [SpareParts],
        ["TaskGiverForest"] =
        [
            new("Clear the track", "Windfall blocks the forest track.\\nFell 3 trees in the northern stand with the harvester.", 700, [CarType.TimberHarvester], ItemType.TreeChoped, 3, new(-140f, 250f), 40f, []),
        ],
        ["TaskGiverRiver"] =
        [
            RiverLogs,
            new("KRAZ in the ditch", "A KRAZ broke down by the river track.\\nTow it to the evacuation zone in town.", 900, [CarType.TowTruck], ItemType.CarEvacuated, 1, new(-340f, -150f), 14f, ["KRAZ"]),
            RiverLogs,
        ],
        ["TaskGiverSouth"] =
        [
            new("Timber for the sawmill", "Take a load of logs to the sawmill market.\\nDo not lose the cargo on the way!", 1200, [CarType.MAZLoggingTrack, CarType.Kirovets, CarType.LoggingTruck], ItemType.LogDelivery, 0, new(478f, -205f), 10f, []),
        ],
        ["TaskGiverMarket"] =
        [
            new("Fuel truck off the road", "A fuel truck broke down on the east track.\\nTow it to the evacuation zone by the fuel station.", 1000, [CarType.TowTruck], ItemType.CarEvacuated, 1, new(150f, -490f), 14f, ["FuelTruckKamaz"]),
        ],
        ["TaskGiverWindmill"] =
        [
            NorthMail,
            new("Firewood", "The windmill keeper needs firewood.\\nFell 2 trees in the north-west stand.", 500, [CarType.TimberHarvester], ItemType.TreeChoped, 2, new(-430f, 210f), 40f, []),
            NorthMail,
        ],
        ["TaskGiverRidge"] =
        [
            new("Snow patrol", "Check the road over the snowy ridge:\\ndrive east to the far snowfield.", 500, Cars4x4, ItemType.Default, 0, new(160f, 430f), 10f, []),
        ],
        ["TaskGiverHighwayWest"] =
        [
            new("Load the tractor", "Load 4 logs from the south-west pile\\nonto the logging tractor or truck.", 650, [CarType.LoggingTractor, CarType.LoggingTruck], ItemType.LogInCart, 4, new(-470f, -390f), 25f, ["LogPile_TreesSouthWest"]),
        ],
        ["TaskGiverLake"] =
        [
            new("Diesel for the camp", "The logging camp on the south track is out of diesel.\\nBring it the fuel truck.", 600, [CarType.FuelTruck], ItemType.Default, 0, new(10f, -331f), 10f, []),
        ],
    };

    /// <summary>Builds the controller and gives every giver of the map its task; the HUD supplies the offer and the mark.</summary>
    public static FreeRideTaskController Build(MapObjects map, HudObjects hud)
    {
        var field = TerrainField.Shared;
        var root = new SceneObject("FreeRideTasks");
        foreach (var giverObj in map.TaskGivers)
        {
            var giver = giverObj.AddComponent<TaskGiver>();
            giver.activeMarker = giverObj.Transform.Find("Marker")?.SceneObject;
            if (!Jobs.TryGetValue(giverObj.Name, out var jobs) || jobs.Length == 0)
            {
                Log.Warning("Task giver " + giverObj.Name + " has no job");
                continue;
            }

            // A job listed twice is one record, so a repeated entry builds no second finish zone.
            var records = new Dictionary<Job, GameTask>(ReferenceEqualityComparer.Instance);
            var tasks = jobs.Select(j => records.TryGetValue(j, out var r) ? r : records[j] = Record(j, map, field, root.Transform, giverObj.Name)).ToArray();
            giver.task = tasks[0];
            if (tasks.Length > 1)
            {
                giver.chooseRandomly = true;
                giver.randomMissionContainer = tasks;
            }

            if (giver.activeMarker?.Transform.FindDeep("Text")?.GetComponent<TextMesh>() is { } sign)
            {
                sign.Text = tasks.Length > 1 ? "JOBS" : "JOB: " + jobs[0].Name.ToUpperInvariant();
            }
        }

        var zoneObj = new SceneObject("FreeRideTaskController");
        var zone = new SphereCollider { IsTrigger = true, Radius = 10f };
        zoneObj.AddComponent(zone);
        zone.Enabled = false;
        var controller = zoneObj.AddComponent<FreeRideTaskController>();
        controller.AgreeButton = hud.TaskOffer.accept;
        controller.offerScreen = hud.TaskOffer;
        controller.RedMark = hud.RedMark;
        return controller;
    }

    private static GameTask Record(Job job, MapObjects map, TerrainField field, Transform root, string giver)
    {
        var task = new GameTask
        {
            special_name = job.Name,
            description = job.Description,
            reward = job.Reward,
            carType = job.Cars,
            actionRequired = job.Action,
            quantityActionRequired = job.Quantity,
            radius = job.Radius,
        };

        var active = new List<SceneObject?>();
        var after = new List<SceneObject?>();
        if (job.Action is ItemType.Default or ItemType.No or ItemType.LogDelivery)
        {
            // A job that ends at a place ends in its own finish zone, live only while the job runs.
            var finish = SceneObject.Clone(map.FinishZone, root);
            finish.Name = "TaskFinish " + job.Name;
            finish.Transform.Position = field.GroundPoint(job.Target);
            finish.AddComponent<FinishMission>();
            finish.AddComponent<PlayerCloseToTarget>();
            task.position = finish;
            active.Add(finish);
            after.Add(finish);
        }
        else
        {
            var target = new SceneObject("TaskTarget " + job.Name, root);
            target.Transform.Position = field.GroundPoint(job.Target);
            task.position = target;
        }

        foreach (var name in job.Objects)
        {
            var obj = map.LogPiles.TryGetValue(name, out var pile) ? pile : map.BrokenCars.FirstOrDefault(c => c.Name == name);
            if (obj is null)
            {
                Log.Warning("Job '" + job.Name + "' of " + giver + " names '" + name + "', which the map lacks");
                continue;
            }

            active.Add(obj);
            if (pile is not null)
            {
                after.Add(pile);
            }
        }

        task.setObjectsActiveForTask = new ObjectSet { objects = [.. active] };
        task.setObjectsInactiveAfterTask = new ObjectSet { objects = [.. after] };
        return task;
    }
}
