using System.Numerics;
using TaigaHaul.Content.Career;
using TaigaHaul.Content.Ui;
using TaigaHaul.Content.World;
using TaigaHaul.Engine.Audio;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Engine.UI;
using TaigaHaul.Engine.Vehicles;
using TaigaHaul.Game.Audio;
using TaigaHaul.Game.Control;
using TaigaHaul.Game.Hud;
using TaigaHaul.Game.Progress;
using TaigaHaul.Game.Shared;
using TaigaHaul.Game.Tasks;
using TaigaHaul.Game.Vehicles;
using TaigaHaul.Game.World;
using GameTask = TaigaHaul.Game.Tasks.Task;
using Timer = TaigaHaul.Game.Control.Timer;

namespace TaigaHaul.Content.Scenes;

/// <summary>
/// Builds the "game" scene in stages so the loading screen can show progress: the record, the map and its
/// vehicles, the camera, the HUD and messages, the mission of the selected career level, and the game controller.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Roster order of the vehicles: the game controller's list is indexed like the saved roster.</summary>
    public static readonly CarType[] RosterOrder =
    [
        CarType.LoggingTractor, CarType.TowTruck, CarType.MAZLoggingTrack, CarType.Kirovets, CarType.UAZ,
        CarType.KRAZ, CarType.LoggingTruck, CarType.FuelTruck, CarType.TimberHarvester,
    ];

    /// <summary>Static colliders put into the physics world between two loading frames.</summary>
    public const int StaticCollidersPerStage = 800;

    private static Game.Garage.GarageOpener? s_opener;

    public static IEnumerable<float> Build(Scene scene)
    {
        new SceneObject("PlayerData").AddComponent<PlayerData>();
        Screens.AdsManagerBuilder.Build(Engine.Platform.Ads.AdSettings.Load());
        yield return 0.05f;

        var cameraObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        // The day's far plane from the first frame: the cull rule takes over after 5 s (and the fog ends inside it).
        camera.FarClipPlane = CullDistances.DayFarPlane;
        cameraObj.AddComponent<Engine.Audio.AudioListener>();
        var chase = cameraObj.AddComponent<ChaseCamera>();
        chase.ObstacleMask = ForestBuilder.CameraObstacleMask;
        yield return 0.1f;

        // The map is most of the load: its parts fill the bar from 0.1 to 0.7, a frame between each.
        MapObjects? last = null;
        float mapProgress = 0.1f;
        foreach (var built in MapBuilder.BuildInStages(cameraObj.Transform))
        {
            last = built;
            if (built is null)
            {
                mapProgress += (0.68f - mapProgress) * 0.1f;
                yield return mapProgress;
            }
        }

        var map = last!;
        Vehicles.CameraModes.Wire(cameraObj, map, RosterOrder, Vehicles.CameraModes.GameScene);
        var cull = cameraObj.AddComponent<CullDistances>();
        cull.cameraComponent = camera;
        cull.dnc = map.DayNight;
        (cull.distances, cull.nightDistances) = CullTables();
        cameraObj.AddComponent<TakeScreenshot>();
        cameraObj.AddComponent<Teleporter>();

        // The level starts with the player in the driver's seat; on foot the walker would take the pedals' axes too.
        map.WalkingPlayer.SceneObject.SetActive(false);
        yield return 0.7f;

        // The minimap's picture is drawn once per run, a band of rows a frame; the HUD takes it finished.
        foreach (var _ in MinimapPicture.PrepareInStages())
        {
            yield return 0.72f;
        }

        var hud = GameHud.Build();
        yield return 0.75f;

        var (banner, briefing) = MessagesLayout.BuildHudMessages(hud.Canvas.Transform);

        // Under the speedometer and above the winch button: five lines of briefing, clear of both.
        briefing.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(32f, 486f), new Vector2(540f, 256f), Vector2.Zero);
        yield return 0.77f;

        var pool = MessagesLayout.BuildPool();
        foreach (var _ in MessagesLayout.PrepareSounds())
        {
            yield return 0.78f;
        }

        MessagesLayout.BuildSoundManager();
        yield return 0.8f;

        Vehicles.CraneRig.Wire(map, hud);

        // Before the career mission, whose finish zone the jobs' finish zones are cloned from untouched.
        var freeRide = FreeRideTasksBuilder.Build(map, hud);
        yield return 0.85f;

        var tasks = BuildMissions(map, hud, briefing);
        Vehicles.CargoRig.Wire(map, tasks);
        var timer = BuildTimer(hud);
        BuildDamageController(hud);
        Vehicles.TowRig.Wire(map, hud, timer);
        Vehicles.TowCraneRig.Wire(map, hud);
        WireStations(map);
        WireEnterExit(map, hud);
        yield return 0.9f;

        // Before the game controller, which initialises the bots once it has chosen the player's vehicle.
        var bots = TrafficBuilder.Enabled ? TrafficBuilder.BuildPedestrians(map, pool) : null;
        if (TrafficBuilder.Enabled)
        {
            TrafficBuilder.BuildTraffic(map, camera);
        }

        var gmObj = new SceneObject("GameManager");
        var gm = gmObj.AddComponent<GameManager>();
        gm.pull = pool;
        gm.bots = bots;
        gm.taskController = tasks;
        gm.freeRideTaskController = freeRide;
        gm.winMenu = hud.WinMenu;
        gm.taskCompletionMenu = hud.TaskCompletionMenu;
        gm.moneyText = hud.MoneyText;
        gm.lose_screen = hud.LoseScreen;
        gm.careerCompleteScreen = hud.CareerCompleteScreen;
        gm.lostLogMessage = hud.LostLogMessage;
        gm.loseReasonText = hud.LoseReason;
        gm.textManager = briefing;
        gm.textManagerCareerRegime = briefing;
        gm.tutorialCommon = hud.TutorialCommon;
        gm.tutorialHarvester = hud.TutorialHarvester;
        gm.tutorialTow = hud.TutorialTow;
        gm.commonGUI = hud.CommonGUI;
        gm.commonCarGUI = hud.CommonCarGUI;
        gm.timberTruckCraneGUI = hud.TimberTruckCraneGUI;
        gm.timberTruckCarGUI = hud.TimberTruckCarGUI;
        gm.towGUI = hud.TowGUI;
        gm.towCarGUI = hud.TowCarGUI;
        gm.loggingTruckGUI = hud.LoggingTruckGUI;
        gm.loggingTruckCarGUI = hud.LoggingTruckCarGUI;
        gm.loggingTruckSwitchButton = hud.LoggingTruckSwitchButton;
        gm.interactionButtonGO = hud.InteractionButtonGO;
        gm.interactionSubTextGO = hud.InteractionSubTextGO;
        gm.interactionCostText = hud.InteractionCostText;
        gm.interactionRepairButtonGO = hud.InteractionRepairButtonGO;
        gm.interactionRepairSubTextGO = hud.InteractionRepairSubTextGO;
        gm.fuelSlider = hud.FuelSlider;
        gm.breakingSlider = hud.BreakingSlider;
        gm.playerFPSTransform = map.WalkingPlayer.Transform;
        gm.popupInfo = banner;
        gm.cars = [.. RosterOrder.Select(t => map.Vehicle(t).Root.GetComponent<CarView>() ?? AddCarView(map.Vehicle(t).Root, t))];
        foreach (var type in RosterOrder)
        {
            AddModifications(map.Vehicle(type).Root, type);
        }

        gm.resPoints = [.. map.RescuePoints];
        gm.playerMark = BuildPlayerMark();
        gm.lightOff = hud.LightOff;
        gm.lightNear = hud.LightNear;
        gm.lightFar = hud.LightFar;
        gm.lowOnButton = hud.LowOn;
        gm.lowOffButton = hud.LowOff;
        gm.diffLockOnButton = hud.DiffLockOn;
        gm.diffLockOffButton = hud.DiffLockOff;
        gm.DirtImage = hud.DirtImage;
        (gm.MudAudioSource, gm.SplashAudioSource) = BuildGroundSounds(gmObj);
        WireGround(map);
        if (MapBuilder.Night)
        {
            gmObj.AddComponent<LampsAtStart>();
        }

        gm.fogOfWar = FogOfWarSetup.Build(cameraObj, map);
        gm.winch = BuildWinch(hud.Winch);
        gm.treeBreak = BuildTreeBreakSound(gmObj);
        WireBreakers(map, hud.Winch.stopButton);
        chase.playerCar = map.Vehicle(CarType.UAZ).Root.Transform;
        s_opener = new SceneObject("GarageOpener").AddComponent<Game.Garage.GarageOpener>();
        s_opener.garage = WireGarage(map, hud, cameraObj);

        // Thousands of static colliders go into the physics world a batch a frame: the wake takes them ready-made.
        foreach (var _ in Physics.PrepareSceneStatics(World.TerrainBuilder.ColliderShapesPerStage, StaticCollidersPerStage))
        {
            yield return 0.95f;
        }

        yield return 1f;
    }

    /// <summary>
    /// The game camera's per-layer draw distances by day and by night (0: up to the far plane). The fog is total
    /// short of the far plane, so these only keep hidden work off the frame: small props, trees and traffic stop a
    /// little inside the fog's end; at night, when the headlamps add their light to every pixel they reach, things
    /// fade into the dark sooner and the ground stops where the day's far plane is.
    /// </summary>
    public static (float[] Day, float[] Night) CullTables()
    {
        var day = new float[32];
        var night = new float[32];
        void Set(int layer, float d, float n) => (day[layer], night[layer]) = (d, n);
        Set(WorldLayers.Default, 0f, 150f);
        Set(WorldLayers.Terrain, 0f, 150f);
        Set(WorldLayers.Dirt, 110f, 80f);
        Set(WorldLayers.Props, 110f, 75f);
        Set(WorldLayers.Buildings, 145f, 130f);
        Set(WorldLayers.Trees, 140f, 115f);
        Set(WorldLayers.Traffic, 130f, 110f);
        Set(WorldLayers.Water, 0f, 150f);
        return (day, night);
    }

    /// <summary>The garage, opened by every dealer point on the map; Escape closes it rather than pausing the game.</summary>
    private static Game.Garage.GarageMenu WireGarage(MapObjects map, HudObjects hud, SceneObject gameCamera)
    {
        var garage = GarageScreen.Build(map, RosterOrder);
        garage.CommonGUI = hud.CommonGUI;
        garage.CommonCarGUI = hud.CommonCarGUI;
        garage.LoggingTruckCarGUI = hud.LoggingTruckCarGUI;
        garage.TowCarGUI = hud.TowCarGUI;
        garage.TimberTruckCarGUI = hud.TimberTruckCarGUI;
        garage.otherHUD = [hud.GameGUI, hud.TimberTruckCraneGUI, hud.LoggingTruckGUI, hud.TowGUI];
        garage.CurCamera = gameCamera;
        hud.Pause.overlays = [.. hud.Pause.overlays, garage.SceneObject];
        foreach (var trigger in map.DealerTriggers)
        {
            trigger.AddComponent<Game.Garage.DealerTriggerEnter>().garageMenu = garage;
        }

        return garage;
    }

    /// <summary>The game scene with the garage opened as it starts, <paramref name="stepsRight"/> vehicles on from the current one.</summary>
    public static IEnumerable<float> BuildGaragePreview(Scene scene, int stepsRight)
    {
        foreach (float p in Build(scene))
        {
            yield return p;
        }

        s_opener!.preview = true;
        s_opener.stepsRight = stepsRight;
    }

    private static (AudioSource Mud, AudioSource Splash) BuildGroundSounds(SceneObject owner)
    {
        var mud = new SceneObject("MudSound", owner.Transform).AddComponent<AudioSource>();
        mud.Clip = GameSounds.MudSquelch();
        mud.Loop = true;
        var splash = new SceneObject("SplashSound", owner.Transform).AddComponent<AudioSource>();
        splash.Clip = GameSounds.WaterSplash();
        return (mud, splash);
    }

    /// <summary>Mud and snow patches, and the weather with its drops and sound.</summary>
    private static void WireGround(MapObjects map)
    {
        foreach (var m in map.MudTriggers)
        {
            m.AddComponent<DirtTrigger>();
        }

        foreach (var m in map.SnowTriggers)
        {
            m.AddComponent<SnowTrigger>();
        }

        var weather = new SceneObject("Weather");
        var rain = weather.AddComponent<WeatherRain>();
        rain.terrainMaterial = map.Terrain.GetComponent<TerrainCollider>()?.Material;
        rain.dayNight = map.DayNight;
        var drops = new SceneObject("RainDrops", weather.Transform);
        drops.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        var ps = drops.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.EmitBoxSize = new Vector3(44f, 44f, 2f);
        ps.StartSpeed = 13f;
        ps.StartSize = 0.035f;
        ps.VelocityStretch = 0.045f;
        ps.StartLifetime = 0.85f;
        ps.ConeAngle = 4f;
        ps.GravityModifier = 0.4f;
        ps.StartColor = new Color(0.8f, 0.85f, 0.95f, 0.6f);
        ps.EndAlphaFactor = 0.8f;
        ps.MaxParticles = 3000;
        rain.drops = ps;
        var sound = weather.AddComponent<AudioSource>();
        sound.Clip = GameSounds.RainHiss();
        sound.Loop = true;
        rain.rainSound = sound;
    }

    /// <summary>
    /// The upgrade levels' component by vehicle kind (the crane vehicles put the steering level into their crane), and
    /// the overturn recovery, which acts only for the vehicle being driven.
    /// </summary>
    private static void AddModifications(SceneObject root, CarType type)
    {
        Game.Vehicles.Modifications mods = type switch
        {
            CarType.TimberHarvester => root.AddComponent<Game.Vehicles.TimberTruckModification>(),
            CarType.LoggingTruck or CarType.LoggingTractor => root.AddComponent<Game.Vehicles.LoggingTruckModification>(),
            CarType.TowTruck => root.AddComponent<Game.Vehicles.TowTruckModification>(),
            _ => root.AddComponent<Game.Vehicles.Modifications>(),
        };
        mods.recordType = type;
        root.AddComponent<Game.Vehicles.OverturnRecovery>();
    }

    private static CarView AddCarView(SceneObject root, CarType type)
    {
        var view = root.AddComponent<CarView>();
        view.type = type;
        view.view = root;
        return view;
    }

    /// <summary>The winch and its cable; it anchors to any tree (a stand tree's rope zone or a scenery trunk) and counts terrain and mud as ground.</summary>
    private static Game.Towing.WinchLogic BuildWinch(Game.Towing.WinchHud hud)
    {
        var obj = new SceneObject("Winch");
        var cable = obj.AddComponent<LineRenderer>();
        cable.Color = new Color(0.13f, 0.13f, 0.12f);
        cable.Width = Game.Towing.WinchLogic.CableWidth;
        var winch = obj.AddComponent<Game.Towing.WinchLogic>();
        winch.inputMask = Game.World.WorldLayers.Mask(Game.World.WorldLayers.RopeZone, Game.World.WorldLayers.Trees);
        winch.groundMask = Game.World.WorldLayers.Mask(Game.World.WorldLayers.Terrain, Game.World.WorldLayers.Dirt, Game.World.WorldLayers.Default);
        winch.dragButton = hud.dragButton;
        winch.stopButton = hud.stopButton;
        hud.winch = winch;
        return winch;
    }

    private static AudioSource BuildTreeBreakSound(SceneObject owner)
    {
        var source = new SceneObject("TreeBreakSound", owner.Transform).AddComponent<AudioSource>();
        source.Clip = GameSounds.LogFallThud();
        return source;
    }

    /// <summary>Bumpers and falling trees that knock trees down; the winch lets go whenever one comes down.</summary>
    private static void WireBreakers(MapObjects map, Button? winchClose)
    {
        foreach (var holder in map.Vehicles.Select(v => v.Root).Concat(map.TreeContainers))
        {
            foreach (var breaker in holder.GetComponentsInChildren<Game.Forestry.ObjectBreaker>(includeInactive: true))
            {
                breaker.winchButtonClose = winchClose;
            }
        }
    }

    private static SceneObject BuildPlayerMark()
    {
        var mark = new SceneObject("PlayerMark");
        var mesh = mark.AddComponent<MeshFilter>();
        mesh.Mesh = MeshBuilder.Cone(3f, 6f, 12, new Color(0.95f, 0.25f, 0.2f));
        mark.AddComponent<MeshRenderer>();
        mark.Transform.LocalEulerAngles = new Vector3(180f, 0f, 0f);
        return mark;
    }

    /// <summary>
    /// The mission controller with the whole career table; only the selected level gets its scene objects (its target
    /// point, start point, checkpoints and finish zone), the other records stay empty of references.
    /// </summary>
    private static TaskController BuildMissions(MapObjects map, HudObjects hud, TextManager briefing)
    {
        var table = CareerTable.Default;
        var field = TerrainField.Shared;
        var zoneObj = new SceneObject("TaskController");
        zoneObj.AddComponent(new SphereCollider { IsTrigger = true, Radius = 10f });
        var tasks = zoneObj.AddComponent<TaskController>();
        tasks.textManager = briefing;
        tasks.textManagerCareerRegime = briefing;
        tasks.win_screen = hud.WinMenu;
        tasks.gameGUI = hud.GameGUI;
        tasks.arrow = BuildArrow();
        int level = PlayerData.GameRegime == GameRegime.Free ? 0 : PlayerData.missionLevel;

        // A delivery loads the mission's own vehicle; parked ones stay empty (nothing for them to lose). Free ride
        // has no such containers: its loads are the haulers' own, switched at a job's loading point.
        var loaded = level > 0 && level < table.Missions.Count ? [map.Vehicle(table.Missions[level].CarTypes[0])] : Array.Empty<Vehicles.VehicleParts>();
        tasks.logginTruckLogsContainers = [.. loaded.SelectMany(Vehicles.CargoRig.Loads)];
        var records = new GameTask[table.Missions.Count];
        for (int i = 0; i < records.Length; i++)
        {
            var m = table.Missions[i];
            records[i] = new GameTask
            {
                radius = m.Radius,
                reward = m.Reward,
                special_name = m.SpecialName,
                description = m.Description,
                carType = [.. m.CarTypes],
                actionRequired = m.Action,
                quantityActionRequired = m.Quantity,
            };
        }

        if (level > 0 && level < records.Length)
        {
            PlaceMission(table.Missions[level], records[level], map, field);
            hud.MissionTitle.Content = "MISSION " + level + " · " + table.Missions[level].SpecialName.ToUpperInvariant();
            if (level == table.HighestLevel)
            {
                // The last level's win leads to the career-complete screen, not another mission.
                foreach (var next in hud.WinNext)
                {
                    next.GetComponentInChildren<Text>(includeInactive: true)!.Content = "FINISH";
                }
            }
        }
        else
        {
            hud.MissionTitle.Content = "FREE RIDE";

            // No career zone in free ride: the jobs have their own.
            zoneObj.GetComponent<SphereCollider>()!.Enabled = false;
        }

        tasks.tasks = records;
        return tasks;
    }

    private static void PlaceMission(CareerMission m, GameTask task, MapObjects map, TerrainField field)
    {
        var root = new SceneObject("Mission" + m.Level);
        if (m.Start is { } s)
        {
            var start = new SceneObject("StartPosition", root.Transform);
            start.Transform.SetPositionAndRotation(field.GroundPoint(s.Ground, 1.2f), MathUtil.Euler(0f, s.Heading, 0f));
            task.startPosition = start;
        }

        SceneObject? target = null;
        if (m.Target is { } t)
        {
            target = new SceneObject("Target", root.Transform);
            target.Transform.Position = field.GroundPoint(t.Ground);
        }

        bool finishes = m.Action is ItemType.Default or ItemType.No or ItemType.LogDelivery;
        var active = new List<SceneObject?>();
        if (finishes && target is not null)
        {
            var finish = map.FinishZone;
            finish.Transform.Position = target.Transform.Position;
            finish.AddComponent<FinishMission>();
            finish.AddComponent<PlayerCloseToTarget>();

            // Checkpoints hand the target zone on from one to the next and finally to the finish, which only the
            // last of them switches on: the level starts with the first point of the chain alone.
            SceneObject next = finish;
            for (int i = m.Checkpoints.Count - 1; i >= 0; i--)
            {
                var cp = SceneObject.Clone(map.CheckpointTemplate, root.Transform);
                cp.Name = "Checkpoint" + (i + 1);
                cp.Transform.Position = field.GroundPoint(m.Checkpoints[i].Ground);
                cp.AddComponent<Checkpoint>().newTarget = next;
                cp.SetActive(false);
                next = cp;
            }

            active.Add(next);
            task.position = next;
            finish.SetActive(false);
        }
        else
        {
            task.position = target;
        }

        foreach (var name in m.ObjectsActive)
        {
            var obj = map.LogPiles.TryGetValue(name, out var pile) ? pile : map.BrokenCars.FirstOrDefault(c => c.Name == name);
            if (obj is null)
            {
                Log.Warning("Mission " + m.Level + " names '" + name + "', which the map lacks");
            }

            active.Add(obj);
        }

        task.setObjectsActiveForTask = new ObjectSet { objects = [.. active] };
        task.setObjectsInactiveForTask = new ObjectSet { objects = [.. m.ObjectsInactive.Select(SceneObject.Find).Where(o => o is not null)] };
    }

    private static SceneObject BuildArrow()
    {
        var arrow = new SceneObject("TargetArrow");
        arrow.AddComponent<MeshFilter>().Mesh = TargetArrowMesh.Build();
        arrow.AddComponent<MeshRenderer>().CastShadows = ShadowMode.Off;
        arrow.AddComponent<ArrowFollower>();
        return arrow;
    }

    /// <summary>The towed cars' knock allowance on the longer tows (the first, the tutorial tow, goes without), under the countdown.</summary>
    private static void BuildDamageController(HudObjects hud)
    {
        var missionHud = hud.MissionCard.Transform.Parent!;
        var panel = UiKit.PanelBox("DamagePill", missionHud, new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(230, 60), 30, new Vector2(0.5f, 0));
        UiKit.Icon("Icon", panel, SpriteIcon.Wrench, UiPalette.Orange, new Vector2(0, 0.5f), new Vector2(18, 0), 36, new Vector2(0, 0.5f));
        var text = UiKit.Label("DamageText", panel, "3/3", 34, true, TextAnchor.MiddleCenter);
        text.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(20, 0);
        var card = hud.LoseScreen.Transform.Find("Card")!.GetComponent<RectTransform>()!;
        var wrecked = UiKit.Label("WreckedMessage", card, "The car took too many hard knocks.", 32, false, TextAnchor.UpperCenter, UiPalette.Dim);
        wrecked.SceneObject.GetComponent<RectTransform>()!.Stretch(40).AnchoredPosition = new Vector2(0, 90);
        wrecked.SceneObject.SetActive(false);

        var damage = new SceneObject("DamageController").AddComponent<Game.Vehicles.DamageController>();
        damage.damageObj = panel.SceneObject;
        damage.damageText = text;
        damage.wreckedMessage = wrecked.SceneObject;
        damage.levels = [12, 18, 23, 28];
    }

    private static Timer BuildTimer(HudObjects hud)
    {
        // Apart from its display: the display hides with the mission HUD at a win, while the countdown runs on
        // until it hides at zero.
        var timer = new SceneObject("Countdown", hud.Canvas.Transform).AddComponent<Timer>();
        timer.timerText = hud.TimerText;
        timer.timerObj = hud.TimerObject;
        var table = CareerTable.Default;
        timer.levels = [.. table.Timers.Select(t => t.Level)];
        timer.time = [.. table.Timers.Select(t => t.Seconds)];
        return timer;
    }

    /// <summary>Every vehicle listens to the one get-out button; the walker owns the get-in button.</summary>
    private static void WireEnterExit(MapObjects map, HudObjects hud)
    {
        foreach (var v in map.Vehicles)
        {
            var enterExit = v.Root.AddComponent<KardoEnterExitCar>();
            enterExit.GetOutButton = hud.GetOutButton;
            enterExit.getOutPosition = v.GetOutPosition.Transform;
        }

        map.WalkingPlayer.GetComponent<KardoEnterExitPlayer>()!.getInButton = hud.GetInButton;
    }

    private static void WireStations(MapObjects map)
    {
        map.FuelStationTrigger.AddComponent<RefillStat>().carStat = CarStats.Fuel;
        map.RepairStationTrigger.AddComponent<RefillStat>().carStat = CarStats.Breaking;
        foreach (var water in map.WaterVolumes)
        {
            water.AddComponent<GameOver>();
        }
    }
}
