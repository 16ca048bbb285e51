/*
 * Puts together the playable world as one long iterator, so a loading screen can draw between
 * steps, with a plain method beside it that runs the same steps in one go. The height source comes
 * first, because terrain, roads and nearly everything placed later take their ground heights from
 * it or from the heightfield filled from it. Each builder adds its objects to the scene and hands
 * back references, which stay in the iterator's locals until the last step gathers them into one
 * MapObjects. The iterator must therefore be run to its end: stopping early leaves a partly built
 * scene and no result.
 */
using System.Numerics;
using TaigaHaul.Content.Vehicles;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Platform;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Scenes;

/// <summary>
/// Builds the whole map into the scene being built: terrain, roads, town, forest, water, places, the traffic and
/// pedestrian graphs, the nine vehicles and the walking player, and returns what the game scene wires up.
/// </summary>
public static class MapBuilder
{
    /// <summary>Developer aid for views: the map's clock starts at night (23:00), lit by the moon.</summary>
    public static bool Night { get; set; }

    /// <summary>The hour a level starts at, by day.</summary>
    public const float StartHour = 10f;

    /// <summary>The hour a level starts at with <see cref="Night"/>.</summary>
    public const float NightStartHour = 23f;

    /// <summary>
    /// Drains the staged build within a single call, for callers that need no loading screen. The
    /// camera is only passed through to the walking player.
    /// </summary>
    public static MapObjects Build(Transform? cameraForWalker = null)
    {
        MapObjects? map = null;
        foreach (var built in BuildInStages(cameraForWalker))
        {
            // Progress steps yield null, so the last non-null value is kept; a plain assignment
            // would also work only while the map stays the final item.
            map = built ?? map;
        }

        return map!;
    }

    /// <summary><see cref="Build"/> a part at a time for the loading screen: null after each part, the map last.</summary>
    public static IEnumerable<MapObjects?> BuildInStages(Transform? cameraForWalker = null)
    {
        // As an iterator body, none of this runs until the caller asks for the first item. Layers,
        // materials and render settings are shared static state, so they are set up before any
        // object is made.
        WorldLayers.Setup();
        SceneKit.ResetMaterials();
        RenderSettings.Reset();
        var field = TerrainField.Shared;
        yield return null;

        Heightfield? filled = null;
        foreach (var built in TerrainBuilder.CreateHeightfieldInStages(field))
        {
            // Each item replaces the one before, so the heightfield used below is whatever the
            // builder yields last. Callers get null here, never the heightfield itself, since a
            // non-null item means the finished map.
            filled = built;
            yield return null;
        }

        var hf = filled!;

        SceneObject? terrain = null;
        foreach (var built in TerrainBuilder.BuildInStages(field, hf))
        {
            // A null is passed on as a loading step. The terrain object causes no pause of its
            // own: the bounds and roads follow in the same step.
            terrain = built;
            if (built is null)
            {
                yield return null;
            }
        }

        // Nothing belongs beyond the rim mountains or under the lake floor: a body found there is put back.
        new SceneObject("Map bounds").AddComponent<PhysicsBounds>().Bounds = Bounds.FromMinMax(
            new Vector3(-MapLayout.Half - 100f, MapLayout.LakeLevel - 60f, -MapLayout.Half - 100f),
            new Vector3(MapLayout.Half + 100f, 2000f, MapLayout.Half + 100f));
        RoadMeshBuilder.Build(hf);
        yield return null;

        TownBuilder.Build(field);
        yield return null;

        var forest = new SceneObject("Forest stands");
        var trunkMesh = PropMeshes.Trunk();
        var templates = new SceneObject("Templates");
        var logTemplate = ForestBuilder.LogTemplate(templates.Transform, trunkMesh);
        var ropeTemplate = ForestBuilder.RopeZoneTemplate(templates.Transform);
        // Switching off the parent once both templates hang under it keeps them out of the running
        // scene, while the references stay usable for the stands and for the returned map.
        templates.SetActive(false);
        var containers = ForestBuilder.BuildStands(field, forest.Transform, PropMeshes.StandingTree(), PropMeshes.Crown(), logTemplate, ropeTemplate);
        yield return null;

        foreach (var _ in ForestBuilder.BuildSceneryInStages(field, forest.Transform))
        {
            yield return null;
        }

        var felled = new SceneObject("FelledLogs");

        var piles = new Dictionary<string, SceneObject>();
        var pileRoot = new SceneObject("Log piles");
        var logMesh = PropMeshes.Log(6f, 0.3f);
        foreach (var stand in MapLayout.ForestStands)
        {
            // Piles start switched off and are looked up by object name, so names must differ
            // between stands: a repeated name would replace the earlier entry and leave its pile
            // in the scene without a reference.
            var pile = ForestBuilder.BuildLogPile(field, stand, pileRoot.Transform, logMesh);
            pile.SetActive(false);
            piles[pile.Name] = pile;
        }

        WaterBuilder.Build(null, out var water);
        yield return null;

        var places = new SceneObject("Places");
        PlacesBuilder.FuelStation(field, places.Transform, out var fuelTrigger);
        PlacesBuilder.RepairStation(field, places.Transform, out var repairTrigger);
        PlacesBuilder.GarageDealer(field, places.Transform, out var dealerTrigger);
        PlacesBuilder.GarageDealer(field, places.Transform, out var eastDealerTrigger, MapLayout.GarageDealerEast);
        PlacesBuilder.Market(field, places.Transform, out var marketTrigger);
        var rescue = MapLayout.RescuePoints.Select(p => PlacesBuilder.RescuePoint(field, places.Transform, p)).ToList();
        var markings = new List<SceneObject>();
        // The lambda creates objects and fills a second list, so ToList matters: it runs each zone
        // exactly once, here, and keeps markings[i] paired with evac[i]. Left lazy, every
        // enumeration would build the zones again.
        var evac = MapLayout.EvacuationZones.Select(p =>
        {
            var z = PlacesBuilder.EvacuationZone(field, places.Transform, p, out var m);
            markings.Add(m);
            return z;
        }).ToList();
        var givers = MapLayout.TaskGivers.Select(p => PlacesBuilder.TaskGiver(field, places.Transform, p)).ToList();
        var dirt = new List<SceneObject>();
        // Same pairing as the evacuation zones: dirt[i] is the ground object of mud[i]. Snow
        // patches discard theirs.
        var mud = MapLayout.MudPatches.Select(p =>
        {
            var m = PlacesBuilder.GroundPatch(field, hf, places.Transform, p, mud: true, out var ground);
            dirt.Add(ground!);
            return m;
        }).ToList();
        var snow = MapLayout.SnowPatches.Select(p => PlacesBuilder.GroundPatch(field, hf, places.Transform, p, mud: false, out _)).ToList();
        PlacesBuilder.Windmill(field, places.Transform, out var rotor);
        string[] ads = ["TAIGA TIMBER", "KAMA TYRES", "VISIT THE LAKE"];
        Color[] adColors = [new(0.2f, 0.45f, 0.25f), new(0.15f, 0.2f, 0.5f), new(0.7f, 0.25f, 0.15f)];
        // Texts and colours repeat in step, as both arrays hold three entries: the fourth
        // billboard has i = 3, 3 % 3 = 0, and shows the first text in the first colour again.
        var billboards = MapLayout.Billboards.Select((p, i) => PlacesBuilder.Billboard(field, places.Transform, p, ads[i % ads.Length], adColors[i % adColors.Length])).ToList();
        var finish = PlacesBuilder.MissionZone("FinishZone", places.Transform, new Color(0.2f, 0.85f, 0.3f), 10f, gate: false);
        var checkpoint = PlacesBuilder.MissionZone("Checkpoint", places.Transform, new Color(0.25f, 0.6f, 1f), 7f, gate: true);
        var breakables = BuildBreakables(field, places.Transform);
        yield return null;

        var brokenRoot = new SceneObject("Cars to evacuate");
        var broken = MapLayout.BrokenCars.Select(p => BrokenCarBuilder.Build(field, brokenRoot.Transform, p)).ToList();

        var traffic = TrafficGraphBuilder.BuildTraffic(field, null);
        var walkers = TrafficGraphBuilder.BuildPedestrians(field, null);
        yield return null;

        var vehicles = VehicleFactory.BuildAll(field, null);
        yield return null;
        var start = MapLayout.PlayerStart;
        // The walker stands 4 units to the negative X side of the player start, facing the same
        // heading, with camera following turned off on the next line.
        var walker = WalkingPlayerBuilder.Create(field.GroundPoint(start.Position + new Vector2(-4f, 0f), 0.1f), start.Heading, cameraForWalker);
        walker.cameraFollows = false;

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        light.Shadows = true;
        var dayNight = sun.AddComponent<DayNightCycle>();
        dayNight.sun = light;
        // Night is read only when this last step runs, so it must be set before then. Light and
        // hour are both assigned before Apply, which has to work from them.
        dayNight.hour = Night ? NightStartHour : StartHour;
        dayNight.Apply();

        // The only non-null item, and the last. DealerTrigger repeats the first entry of
        // DealerTriggers.
        yield return new MapObjects
        {
            Terrain = terrain!,
            Vehicles = vehicles,
            RescuePoints = rescue,
            FuelStationTrigger = fuelTrigger,
            RepairStationTrigger = repairTrigger,
            WaterVolumes = water,
            DealerTrigger = dealerTrigger,
            DealerTriggers = [dealerTrigger, eastDealerTrigger],
            MarketTrigger = marketTrigger,
            EvacuationZones = evac,
            EvacuationMarkings = markings,
            BrokenCars = broken,
            MudTriggers = mud,
            SnowTriggers = snow,
            DirtGround = dirt,
            TaskGivers = givers,
            FinishZone = finish,
            CheckpointTemplate = checkpoint,
            TrafficNodes = traffic.Nodes,
            TrafficSpawnPoints = traffic.SpawnPoints,
            PedestrianNodes = walkers.Nodes,
            PedestrianSpawnPoints = walkers.SpawnPoints,
            TreeContainers = containers,
            FelledLogs = felled,
            LogTemplate = logTemplate,
            TreeRopeZoneTemplate = ropeTemplate,
            LogPiles = piles,
            Breakables = breakables,
            Billboards = billboards,
            WindmillRotor = rotor,
            WalkingPlayer = walker,
            Sun = sun,
            DayNight = dayNight,
        };
    }

    /// <summary>Fences by the station, the yard and the town, road signs at the crossings and bins by the kiosk and the town's corners: each knocked loose by a bumper.</summary>
    private static List<SceneObject> BuildBreakables(TerrainField field, Transform parent)
    {
        var root = new SceneObject("Breakables", parent);
        var list = new List<SceneObject>();
        var fence = PlacesBuilder.FencePanelMesh();
        // Splits a line into panels of about 4 units and centres one in each share. From x = -12
        // to 12 the length is 24, so n = 6 and the centres fall at -10, -6, -2, 2, 6 and 10.
        void FenceRow(string name, Vector2 from, Vector2 to)
        {
            Vector2 d = to - from;
            // Truncation never overlaps panels in rows of 4 units or more: 27 units give 6 panels
            // 4.5 apart, with small gaps. A shorter row still gets one, at its middle.
            int n = Math.Max(1, (int)(d.Length() / 4f));
            // Atan2(X, Y) is the row's heading measured from +Y; the extra 90 degrees turns the
            // panel's 4-unit X side along the row. A row along +X gives 90 + 90 = 180.
            float heading = (MathF.Atan2(d.X, d.Y) * 180f / MathF.PI) + 90f;
            for (int i = 0; i < n; i++)
            {
                var p = from + (d * ((i + 0.5f) / n));
                list.Add(PlacesBuilder.Breakable(name + " " + i, root.Transform, field.GroundPoint(p, 0.02f), heading, fence, new Vector3(0, 0.6f, 0), new Vector3(4f, 1.2f, 0.5f), 700f));
            }
        }

        var fs = MapLayout.FuelStation.Position;
        FenceRow("Fence station", fs + new Vector2(-12f, -16f), fs + new Vector2(12f, -16f));
        // Needs at least two evacuation zones in the layout, and depends on their order: the yard
        // is the second.
        var ez = MapLayout.EvacuationZones[1].Position;
        FenceRow("Fence yard", ez + new Vector2(-16f, 17f), ez + new Vector2(16f, 17f));
        FenceRow("Fence town", MapLayout.TownCenter + new Vector2(20f, -108f), MapLayout.TownCenter + new Vector2(60f, -108f));

        var red = new Color(0.8f, 0.15f, 0.12f);
        var blue = new Color(0.15f, 0.35f, 0.75f);
        var signRed = PlacesBuilder.RoadSignMesh(red);
        var signBlue = PlacesBuilder.RoadSignMesh(blue);
        int k = 0;
        foreach (var c in RoadMeshBuilder.StreetCrossings())
        {
            // One sign per crossing, moved 7.5 units along both axes to a corner; even-numbered
            // signs are red and odd ones blue.
            var p = c + new Vector2(7.5f, 7.5f);
            list.Add(PlacesBuilder.Breakable("Road sign " + k, root.Transform, field.GroundPoint(p, 0.02f), 180f, k % 2 == 0 ? signRed : signBlue, new Vector3(0, 1.3f, 0), new Vector3(0.4f, 2.6f, 0.4f), 450f));
            k++;
        }

        var bin = PlacesBuilder.BinMesh();
        // Placed relative to the fences above: the station pair stands 2.5 units in front of its
        // row at -16, and the town pair 4 units in front of the row at -108 and 4 units in from
        // its ends. Move them together.
        Vector2[] bins =
        [
            fs + new Vector2(6f, -13.5f), fs + new Vector2(7.2f, -13.5f),
            MapLayout.TownCenter + new Vector2(24f, -104f), MapLayout.TownCenter + new Vector2(56f, -104f),
        ];
        for (int i = 0; i < bins.Length; i++)
        {
            list.Add(PlacesBuilder.Breakable("Bin " + i, root.Transform, field.GroundPoint(bins[i], 0.02f), 0f, bin, new Vector3(0, 0.52f, 0), new Vector3(0.78f, 1.04f, 0.78f), 350f));
        }

        return list;
    }
}
