using System.Numerics;

namespace TaigaHaul.Content.World;

/// <summary>
/// Where everything on the map is. The map is a square of <see cref="Size"/> metres centred on the origin,
/// +Z north. Heights come from <see cref="TerrainField"/>; this class only lays things out on the ground plane.
/// </summary>
public static class MapLayout
{
    public const float Size = 1280f;
    public const float Half = Size / 2f;

    /// <summary>Flat ground of the town; its streets form a grid.</summary>
    public static readonly Vector2 TownCenter = new(-250f, -200f);
    public static readonly Vector2 TownHalfSize = new(130f, 100f);
    public const float TownHeight = 6f;

    public static readonly Vector2 LakeCenter = new(360f, -330f);
    public const float LakeRadius = 85f;
    public const float LakeLevel = -1.5f;

    /// <summary>The lake's flat floor, inside <see cref="LakeRadius"/> less 15 m.</summary>
    public const float LakeFloor = LakeLevel - 5f;

    public static readonly IReadOnlyList<Road> Roads = BuildRoads();

    public static readonly WaterBody Lake = new("Lake", [LakeCenter], LakeRadius * 2f, LakeLevel, IsLake: true);

    /// <summary>The river runs from the ridge down into the lake.</summary>
    public static readonly WaterBody River = new(
        "River",
        [new(40f, 640f), new(70f, 470f), new(150f, 300f), new(190f, 120f), new(260f, -60f), new(300f, -220f), new(330f, -290f)],
        16f,
        0f,
        IsLake: false);

    public static readonly IReadOnlyList<ForestStand> ForestStands =
    [
        new("TreesNorthWest", new(-430f, 210f), 48f, 34, 11),
        new("TreesNorth", new(-140f, 250f), 42f, 30, 12),
        new("TreesRiver", new(300f, 240f), 45f, 32, 13),
        new("TreesEast", new(470f, 60f), 40f, 28, 14),
        new("TreesSouthWest", new(-470f, -390f), 44f, 30, 15),
        new("TreesSouth", new(90f, -400f), 38f, 26, 16),
        new("TreesCentre", new(-20f, 60f), 36f, 24, 17),
    ];

    public static readonly MapPlace FuelStation = new("FuelStation", new(40f, -505f), 0f, 12f);
    public static readonly MapPlace RepairStation = new("RepairStation", new(-160f, -150f), 90f, 12f);
    public static readonly MapPlace GarageDealer = new("GarageDealer", new(-330f, -250f), 90f, 14f);

    /// <summary>A second dealer, on the east side of the highway loop, its forecourt opening onto the road.</summary>
    public static readonly MapPlace GarageDealerEast = new("GarageDealerEast", new(445f, -130f), 90f, 14f);
    public static readonly MapPlace Market = new("SawmillMarket", new(500f, -230f), 270f, 18f);
    public static readonly MapPlace PlayerStart = new("PlayerStart", new(-250f, -170f), 0f);

    /// <summary>
    /// Where a paid rescue or an overturn puts the vehicle. A broken or dry vehicle cannot drive, so the first lands
    /// in the repair station's bay and the second in the fuel station's lane, inside their triggers, facing out.
    /// </summary>
    public static readonly IReadOnlyList<MapPlace> RescuePoints =
    [
        new("RescuePoint1", new(-155f, -150f), 90f),
        new("RescuePoint2", new(40f, -503f), 90f),
        new("RescuePoint3", new(-60f, 295f), 180f),
        new("RescuePoint4", new(480f, -60f), 270f),
    ];

    public static readonly IReadOnlyList<MapPlace> EvacuationZones =
    [
        new("EvacuationZoneTown", new(-340f, -150f), 0f, 14f),
        new("EvacuationZoneSouth", new(150f, -490f), 0f, 14f),
    ];

    /// <summary>
    /// Broken-down cars to be towed away; names are the tow hitch's model names. Each stands by a track, turned along
    /// it, where a tow truck can reach its front (the taiga between the tracks is too thick to drive); the KRAZ and the
    /// Kirovets stand clear of the way, where traffic and the log trucks pass.
    /// </summary>
    public static readonly IReadOnlyList<MapPlace> BrokenCars =
    [
        new("UAZ", new(-400f, 100f), 30f),
        new("KRAZ", new(270.1f, 118.5f), 192.5f),
        new("LoggingTruck", new(10f, -331.7f), 99.5f),
        new("FuelTruckKamaz", new(420f, 120f), 143f),
        new("HarvesterTo", new(-200f, 340f), 150f),
        new("TowKirovets", new(-63.1f, -245.9f), 149f),
    ];

    /// <summary>Where the nine vehicles park, by vehicle type order (harvester first, MAZ last).</summary>
    public static readonly IReadOnlyList<MapPlace> VehicleParking =
    [
        new("ParkTimberHarvester", new(-300f, -120f), 180f),
        new("ParkLoggingTruck", new(-280f, -120f), 180f),
        new("ParkTowTruck", new(-260f, -120f), 180f),
        new("ParkKirovets", new(-240f, -120f), 180f),
        new("ParkUAZ", new(-250f, -170f), 0f),
        new("ParkKRAZ", new(-220f, -120f), 180f),
        new("ParkFuelTruck", new(-200f, -120f), 180f),
        new("ParkLoggingTractor", new(-180f, -120f), 180f),
        new("ParkMAZLoggingTrack", new(-160f, -120f), 180f),
    ];

    public static readonly IReadOnlyList<MapPlace> TaskGivers =
    [
        new("TaskGiverTown", new(-210f, -230f), 0f, 6f),
        new("TaskGiverForest", new(-110f, 215f), 0f, 6f),
        new("TaskGiverRiver", new(250f, 60f), 0f, 6f),
        new("TaskGiverSouth", new(130f, -455f), 0f, 6f),
        new("TaskGiverMarket", new(462f, -160f), 270f, 6f),
        new("TaskGiverWindmill", new(-505f, -52f), 90f, 6f),
        new("TaskGiverRidge", new(-100f, 422f), 180f, 6f),
        new("TaskGiverHighwayWest", new(-462f, -200f), 90f, 6f),
        new("TaskGiverLake", new(260f, -462f), 0f, 6f),
    ];

    public static readonly IReadOnlyList<MapPlace> MudPatches =
    [
        new("Mud1", new(-300f, 150f), 0f, 14f),
        new("Mud2", new(-60f, 160f), 0f, 12f),
        new("Mud3", new(380f, 180f), 0f, 16f),
        new("Mud4", new(60f, -340f), 0f, 12f),
        new("Mud5", new(-430f, -300f), 0f, 14f),
    ];

    public static readonly IReadOnlyList<MapPlace> SnowPatches =
    [
        new("Snow1", new(-200f, 420f), 0f, 20f),
        new("Snow2", new(160f, 430f), 0f, 22f),
    ];

    public static readonly MapPlace Windmill = new("Windmill", new(-545f, -40f), 0f);

    public static readonly IReadOnlyList<MapPlace> Billboards =
    [
        new("Billboard1", new(-120f, -492f), 0f),
        new("Billboard2", new(492f, 0f), 270f),
        new("Billboard3", new(-492f, 60f), 90f),
    ];

    /// <summary>True when the point is on the map and away from the rim mountains.</summary>
    public static bool IsPlayable(Vector2 p) => MathF.Abs(p.X) < Half - 70f && MathF.Abs(p.Y) < Half - 70f;

    public static bool InTown(Vector2 p) =>
        MathF.Abs(p.X - TownCenter.X) <= TownHalfSize.X && MathF.Abs(p.Y - TownCenter.Y) <= TownHalfSize.Y;

    private static List<Road> BuildRoads()
    {
        var roads = new List<Road>
        {
            // The highway loop: a rounded rectangle around the middle of the map.
            new("Highway", RoadKind.Highway, 12f, RoundedRect(-480f, 480f, -480f, 300f, 90f), closed: true),
        };

        // Town streets: a grid with crossings, tied into the highway at both ends.
        float x0 = TownCenter.X - TownHalfSize.X, x1 = TownCenter.X + TownHalfSize.X;
        float z0 = TownCenter.Y - TownHalfSize.Y, z1 = TownCenter.Y + TownHalfSize.Y;
        for (int i = 0; i < 3; i++)
        {
            float z = TownCenter.Y - 60f + (i * 60f);
            roads.Add(new Road("StreetEW" + i, RoadKind.Street, 9f, [new(i == 1 ? -480f : x0, z), new(x1, z)]));
        }

        for (int i = 0; i < 3; i++)
        {
            float x = TownCenter.X - 80f + (i * 80f);
            roads.Add(new Road("StreetNS" + i, RoadKind.Street, 9f, [new(x, i == 2 ? -480f : z0), new(x, z1)]));
        }

        roads.Add(new Road("StreetToHighway", RoadKind.Street, 9f, [new(x1, TownCenter.Y), new(-100f, TownCenter.Y), new(-40f, -300f), new(0f, -480f)]));

        // Dirt tracks from the highway into every forest stand and to the places off the asphalt.
        roads.Add(new Road("TrackNorthWest", RoadKind.DirtTrack, 6f, [new(-480f, 120f), new(-455f, 170f), new(-430f, 210f)]));
        roads.Add(new Road("TrackNorth", RoadKind.DirtTrack, 6f, [new(-170f, 300f), new(-150f, 270f), new(-140f, 250f), new(-110f, 215f), new(-60f, 160f), new(-20f, 60f), new(20f, 0f), new(-40f, -120f), new(-100f, -200f)]));
        roads.Add(new Road("TrackRiver", RoadKind.DirtTrack, 6f, [new(300f, 300f), new(300f, 240f), new(270f, 150f), new(250f, 60f), new(300f, -10f), new(400f, -40f), new(480f, -60f)]));
        roads.Add(new Road("TrackEast", RoadKind.DirtTrack, 6f, [new(480f, 20f), new(470f, 60f), new(420f, 120f), new(380f, 180f), new(300f, 240f)]));
        roads.Add(new Road("TrackSouthWest", RoadKind.DirtTrack, 6f, [new(-480f, -300f), new(-430f, -300f), new(-460f, -360f), new(-470f, -390f)]));
        roads.Add(new Road("TrackSouth", RoadKind.DirtTrack, 6f, [new(130f, -480f), new(130f, -455f), new(90f, -400f), new(60f, -340f), new(-60f, -320f), new(-100f, -260f)]));
        roads.Add(new Road("TrackMarket", RoadKind.DirtTrack, 7f, [new(480f, -200f), new(500f, -230f)]));
        roads.Add(new Road("TrackRidge", RoadKind.DirtTrack, 6f, [new(-170f, 300f), new(-200f, 340f), new(-200f, 420f), new(0f, 450f), new(160f, 430f), new(250f, 300f)]));
        roads.Add(new Road("TrackWindmill", RoadKind.DirtTrack, 5f, [new(-480f, -40f), new(-545f, -40f)]));
        return roads;
    }

    private static List<Vector2> RoundedRect(float xMin, float xMax, float zMin, float zMax, float r)
    {
        var pts = new List<Vector2>();
        void Corner(float cx, float cz, float startDeg)
        {
            for (int k = 0; k <= 4; k++)
            {
                float a = (startDeg + (k * 22.5f)) * MathF.PI / 180f;
                pts.Add(new Vector2(cx + (r * MathF.Cos(a)), cz + (r * MathF.Sin(a))));
            }
        }

        Corner(xMax - r, zMin + r, -90f);
        Corner(xMax - r, zMax - r, 0f);
        Corner(xMin + r, zMax - r, 90f);
        Corner(xMin + r, zMin + r, 180f);
        return pts;
    }
}
