using System.Numerics;
using TaigaHaul.Content.Ui;
using TaigaHaul.Content.Vehicles;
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
/// point or finish zone and the objects it switches, and the free-ride task controller with its target zone. A
/// delivery runs giver, loading point, market; a tow job's target sits at the wreck until the tow truck couples it.
/// </summary>
public static class FreeRideTasksBuilder
{
    /// <summary>
    /// One job as the designer writes it: what, for whom, where and for how much. <paramref name="Loading"/> is a
    /// delivery's loading point on the way from the giver to its target, a gate facing <paramref name="LoadingHeading"/>.
    /// </summary>
    public sealed record Job(string Name, string Description, int Reward, CarType[] Cars, ItemType Action, int Quantity, Vector2 Target, float Radius, string[] Objects, Vector2? Loading = null, float LoadingHeading = 0f);

    /// <summary>Radius of the finish inside the market yard: small enough that a vehicle is in the yard (and has sold its load) before it finishes.</summary>
    public const float MarketFinishRadius = 3.5f;

    /// <summary>The sawmill market's unloading yard, where its trigger stands.</summary>
    private static readonly Vector2 MarketYard = new(494f, -230f);

    private static readonly CarType[] LogVehicles = [CarType.MAZLoggingTrack, CarType.Kirovets, CarType.LoggingTruck, CarType.LoggingTractor];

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
            new("Timber for the sawmill", "Pick up a load at the loading gate on the south highway\\nand take it to the sawmill market. Do not lose the cargo!", 1200, LogVehicles, ItemType.LogDelivery, 0, MarketYard, 10f, [], Loading: new(340f, -480f), LoadingHeading: 90f),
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
        if (job.Action == ItemType.LogDelivery && job.Loading is { } loading)
        {
            // Giver, loading point, market: the finish lies well inside the market's yard, so a vehicle driving in
            // has sold its load before the job ends (and the load is put away); it comes on only at the loading point.
            var finish = PlacesBuilder.MissionZone("TaskFinish " + job.Name, root, new Color(0.2f, 0.85f, 0.3f), MarketFinishRadius, gate: false);
            var yard = map.MarketTrigger.Transform.Position;
            finish.Transform.Position = field.GroundPoint(new Vector2(yard.X, yard.Z));
            finish.AddComponent<FinishMission>();
            finish.AddComponent<PlayerCloseToTarget>();
            var point = PlacesBuilder.MissionZone("TaskLoading " + job.Name, root, new Color(0.95f, 0.6f, 0.15f), 7f, gate: true);
            point.Transform.SetPositionAndRotation(field.GroundPoint(loading), SceneKit.Yaw(job.LoadingHeading));
            point.AddComponent<SetNewTarget>().newTarget = finish;
            point.AddComponent<PlayerCloseToTarget>();
            task.position = point;
            active.Add(point);
            after.Add(point);
            after.Add(finish);
        }
        else if (job.Action is ItemType.Default or ItemType.No or ItemType.LogDelivery)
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
            else if (job.Action == ItemType.CarEvacuated && task.position is { } zone)
            {
                // A tow job sends the player to the wreck first; coupling it sends the target on to the zone.
                var wreck = new SceneObject("TaskTow " + job.Name, root);
                wreck.Transform.Position = obj.Transform.TransformPoint(BrokenCarBuilder.ModelOffset(name));
                wreck.AddComponent<SetNewTarget>().newTarget = zone;
                wreck.SetActive(false);
                task.position = wreck;
                active.Add(wreck);
                after.Add(wreck);
            }
        }

        task.setObjectsActiveForTask = new ObjectSet { objects = [.. active] };
        task.setObjectsInactiveAfterTask = new ObjectSet { objects = [.. after] };
        return task;
    }
}
