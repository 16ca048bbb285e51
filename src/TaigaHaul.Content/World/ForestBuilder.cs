using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Physics;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.Forestry;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.World;

/// <summary>
/// Forest stands (fellable trees, one object per trunk) and the scenery forest around them (instanced, with a
/// cheap static capsule per tree so vehicles cannot drive through).
/// </summary>
public static class ForestBuilder
{
    public const string TrunkName = "TreeLog";
    public const string RopeZoneName = "TreeRopeZone";
    public const string CrownName = "Crown";
    public const string MarkName = "TreeMark";
    public const string BreakerName = "TreeBreaker";
    public const float SceneryCullDistance = 190f;

    /// <summary>The trunk template a tree set-up component copies: tagged "Tree", named with "Log", no body.</summary>
    public static SceneObject LogTemplate(Transform parent, Mesh trunkMesh)
    {
        var log = new SceneObject(TrunkName, parent) { Tag = WorldTags.Tree, Layer = WorldLayers.Trees };
        var c = log.AddComponent<CapsuleCollider>();
        c.Direction = 2;
        c.Radius = PropMeshes.TrunkRadius + 0.05f;
        c.Height = PropMeshes.TrunkHeight;
        c.Center = new Vector3(0f, 0f, PropMeshes.TrunkHeight * 0.5f);

        // Drawn by the stand while it stands; the saw switches this on.
        SceneKit.AddMesh(log, trunkMesh).Enabled = false;
        return log;
    }

    /// <summary>
    /// The winch rope zone on a tree: a collider the winch's tap ray can anchor to. Its layer meets no other layer,
    /// so it never collides; it is not a trigger either, because every trigger costs a broad-phase query each
    /// physics step and the map has a rope zone on every stand tree.
    /// </summary>
    public static SceneObject RopeZoneTemplate(Transform parent)
    {
        var zone = new SceneObject(RopeZoneName, parent) { Layer = WorldLayers.RopeZone };
        // Upright along its +Z, as the tree set-up pitches its copies −90 degrees like the trunk's.
        var s = zone.AddComponent<CapsuleCollider>();
        s.Direction = 2;
        s.Radius = 0.7f;
        s.Height = 3f;
        s.Center = new Vector3(0f, 0f, 1.5f);
        return zone;
    }

    /// <summary>
    /// The paint mark on a fellable tree, with a volume round the trunk at grip height that the head's jaws reach
    /// as they close on it. Its renderer has no mesh of its own: it is the mark's switch, and the stand draws the
    /// paint of all its marks in one instanced call.
    /// </summary>
    public static MeshRenderer TreeMark(Transform tree)
    {
        var mark = new SceneObject(MarkName, tree) { Layer = WorldLayers.Trees };
        var paint = mark.AddComponent<MeshRenderer>();
        UprightTrigger(mark, 0.45f, 0.3f, 2.9f);
        mark.AddComponent<HighlightTree>();
        return paint;
    }

    /// <summary>
    /// What lets a tree that is knocked over knock over the next one in its way: a volume along the upper trunk
    /// that falls with it. It sits still while the tree stands, so it meets no other tree then.
    /// </summary>
    public static SceneObject TreeBreaker(Transform tree)
    {
        var breaker = new SceneObject(BreakerName, tree) { Tag = WorldTags.Breaker, Layer = WorldLayers.Default };
        UprightTrigger(breaker, 0.5f, 2.25f, 8.75f);
        breaker.AddComponent<ObjectBreaker>();
        return breaker;
    }

    /// <summary>A trigger capsule round a standing tree's axis, from one height above its foot to another.</summary>
    private static void UprightTrigger(SceneObject o, float radius, float from, float to)
    {
        var volume = o.AddComponent<CapsuleCollider>();
        volume.IsTrigger = true;
        volume.Radius = radius;
        volume.Height = to - from;
        volume.Center = new Vector3(0f, (from + to) * 0.5f, 0f);
    }

    /// <summary>What a camera may be blocked by: everything a default ray hits but the (invisible) rope zones.</summary>
    public static int CameraObstacleMask => Layers.DefaultRaycastLayers & ~(1 << WorldLayers.RopeZone);

    /// <summary>
    /// One trees container per stand; every child but the last is a tree position, which the container's tree
    /// set-up dresses with a trunk and a rope zone when the level starts.
    /// </summary>
    public static List<SceneObject> BuildStands(TerrainField field, Transform parent, Mesh standingMesh, Mesh crownMesh, SceneObject logTemplate, SceneObject ropeZoneTemplate)
    {
        var containers = new List<SceneObject>();
        var standMaterial = new Material { Name = "Stand trees" };
        var markMesh = PropMeshes.TreeMark();

        // Fluorescent paint: it should read in the shade of the crowns as well as in the sun.
        var markMaterial = new Material(Material.UnlitShader) { Name = "Tree mark" };
        foreach (var stand in MapLayout.ForestStands)
        {
            var container = new SceneObject(stand.Name, parent) { Layer = WorldLayers.Trees };
            container.Transform.Position = field.GroundPoint(stand.Center);
            var props = container.AddComponent<InstancedProps>();
            props.Mesh = standingMesh;
            props.Material = standMaterial;
            props.CullDistance = 230f;
            var drawer = container.AddComponent<TreeStandRenderer>();
            drawer.props = props;

            // On the container itself: each of its children is a tree place.
            var marks = container.AddComponent<InstancedProps>();
            marks.Mesh = markMesh;
            marks.Material = markMaterial;
            marks.CullDistance = 130f;
            marks.CastShadows = ShadowMode.Off;
            drawer.marks = marks;
            var setup = container.AddComponent<TreesKostil>();
            setup.treesContainer = container;
            setup.log = logTemplate;
            setup.treeRopeZone = ropeZoneTemplate;

            var rng = new Rng(stand.Seed);
            int placed = 0;
            for (int attempt = 0; attempt < stand.TreeCount * 30 && placed < stand.TreeCount; attempt++)
            {
                float r = stand.Radius * MathF.Sqrt(rng.Value);
                float a = rng.Value * MathF.PI * 2f;
                var p = stand.Center + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                if (!CanStand(field, p, 4f) || TooClose(container, p, 4.2f))
                {
                    continue;
                }

                var tree = new SceneObject("Tree " + placed, container.Transform) { Layer = WorldLayers.Trees };
                Vector3 ground = field.GroundPoint(p, -0.15f);
                tree.Transform.Position = ground;
                tree.Transform.Rotation = SceneKit.Yaw(rng.Value * 360f);

                var crown = new SceneObject(CrownName, tree.Transform) { Layer = WorldLayers.Trees };
                crown.Transform.LocalPosition = Vector3.Zero;
                float s = 0.9f + (rng.Value * 0.25f);

                // The needles alone, drawn from the crown's own transform once the tree no longer stands.
                crown.Transform.LocalScale = new Vector3(1f, s, 1f);
                SceneKit.AddMesh(crown, crownMesh).Enabled = false;
                var upright = Matrix4x4.CreateFromQuaternion(tree.Transform.Rotation) * Matrix4x4.CreateTranslation(ground);
                drawer.AddTree(crown.AddComponent<TreeCrown>(), Matrix4x4.CreateScale(1f, s, 1f) * upright, TreeMark(tree.Transform), upright);
                TreeBreaker(tree.Transform);
                placed++;
            }

            // The last child is never dressed: it marks the stand's centre.
            var centre = new SceneObject("StandCentre", container.Transform);
            centre.Transform.Position = field.GroundPoint(stand.Center);
            containers.Add(container);
        }

        return containers;
    }

    /// <summary>
    /// Where the scenery noise reaches this, trees grow: about four fifths of the open country, so the map reads as
    /// taiga with clearings, the roads and tracks cut through it.
    /// </summary>
    public const float ForestThreshold = 0.42f;

    /// <summary>The scenery forest's density noise at a point of the map (0…1).</summary>
    public static float SceneryDensity(Vector2 p) => Perlin.Noise((p.X / 130f) + 3.3f, (p.Y / 130f) + 8.1f);

    /// <summary>Scenery forest, rocks and bushes over the rest of the map.</summary>
    public static SceneObject BuildScenery(TerrainField field, Transform parent)
    {
        SceneObject? root = null;
        foreach (var built in BuildSceneryInStages(field, parent))
        {
            root = built ?? root;
        }

        return root!;
    }

    /// <summary>Rows of the scenery grid (10.5 m apart) planted between two loading frames.</summary>
    public const int SceneryRowsPerStage = 48;

    /// <summary><see cref="BuildScenery"/> a band of rows at a time for the loading screen: null after each band, the forest last.</summary>
    public static IEnumerable<SceneObject?> BuildSceneryInStages(TerrainField field, Transform parent)
    {
        int rows = 0;
        var root = new SceneObject("Forest", parent) { Layer = WorldLayers.Trees };
        var colliders = new SceneObject("Tree colliders", root.Transform) { Layer = WorldLayers.Trees };
        var material = new Material { Name = "Trees" };
        InstancedProps Set(string name, Mesh mesh, float cull)
        {
            var p = new SceneObject(name, root.Transform) { Layer = WorldLayers.Trees }.AddComponent<InstancedProps>();
            p.Mesh = mesh;
            p.Material = material;
            p.CullDistance = cull;
            return p;
        }

        var spruce = Set("Spruces", PropMeshes.Spruce(), SceneryCullDistance);
        var spruceDark = Set("Dark spruces", PropMeshes.Spruce(0.8f), SceneryCullDistance);
        var pine = Set("Pines", PropMeshes.Pine(), SceneryCullDistance);
        var birch = Set("Birches", PropMeshes.Birch(), SceneryCullDistance - 20f);
        var rocks = Set("Rocks", PropMeshes.Rock(), 150f);
        var bushes = Set("Bushes", PropMeshes.Bush(), 110f);

        var rng = new Rng(777);

        // The thicker taiga's own draws, so the older forest keeps every tree where it stood.
        var taiga = new Rng(1777);
        const float step = 10.5f;
        void Tree(Rng r, Vector2 p)
        {
            float pick = Perlin.Noise((p.X / 45f) + 40f, p.Y / 45f) + ((r.Value - 0.5f) * 0.3f);
            var set = pick > 0.66f ? birch : pick > 0.55f ? pine : r.Value < 0.5f ? spruceDark : spruce;
            float sc = 0.8f + (r.Value * 0.55f);
            var ground = field.GroundPoint(p, -0.2f);
            set.Add(ground, SceneKit.Yaw(r.Value * 360f), new Vector3(sc, sc * (0.9f + (r.Value * 0.25f)), sc));

            var col = new SceneObject("Tree", colliders.Transform) { Layer = WorldLayers.Trees };
            col.Transform.Position = ground;
            var c = col.AddComponent<CapsuleCollider>();
            c.Radius = 0.35f * sc;
            c.Height = 6f;
            c.Center = new Vector3(0f, 3f, 0f);
        }

        for (float z = -MapLayout.Half + 60f; z < MapLayout.Half - 40f; z += step)
        {
            for (float x = -MapLayout.Half + 60f; x < MapLayout.Half - 40f; x += step)
            {
                var p = new Vector2(x + rng.Range(-4f, 4f), z + rng.Range(-4f, 4f));
                float density = SceneryDensity(p);
                float h = field.HeightAt(p);
                if (rng.Value < 0.06f && CanStand(field, p, 3f, allowSteep: true))
                {
                    float s = 0.3f + (rng.Value * rng.Value * 1.4f);
                    rocks.Add(field.GroundPoint(p, -s * 0.3f), MathUtil.Euler(rng.Value * 25f, rng.Value * 360f, 0f), new Vector3(s * 1.4f, s * 0.7f, s));
                }

                if (density < 0.5f || !CanStand(field, p, 6f) || h > 62f)
                {
                    if (density > 0.38f && rng.Value < 0.12f && CanStand(field, p, 3f))
                    {
                        bushes.Add(field.GroundPoint(p), SceneKit.Yaw(rng.Value * 360f), new Vector3(0.7f + rng.Value));
                    }

                    // The taiga closes in: thinner forest where the noise is lower and nearer the roads, but steep
                    // hillsides (scree, and room to climb them), the bogs, the town's fields and the ground round
                    // the broken-down cars stay open.
                    if (density >= ForestThreshold && h <= 62f && CanStand(field, p, 3f) && field.SlopeAt(p.X, p.Y) <= 0.38f && !InBogClearing(p) && !InOpenGround(p))
                    {
                        Tree(taiga, p);
                    }

                    continue;
                }

                Tree(rng, p);
            }

            if (++rows % SceneryRowsPerStage == 0)
            {
                yield return null;
            }
        }

        yield return root;
    }

    /// <summary>A log pile by a stand's track: nine loose logs with bodies, switched off until a mission uses it.</summary>
    public static SceneObject BuildLogPile(TerrainField field, ForestStand stand, Transform parent, Mesh logMesh)
    {
        var (place, heading) = PileSpot(field, stand);
        var pile = new SceneObject("LogPile_" + stand.Name, parent);
        pile.Transform.Position = field.GroundPoint(place);
        pile.Transform.Rotation = SceneKit.Yaw(heading);
        int[] rows = [4, 3, 2];
        int n = 0;
        for (int row = 0; row < rows.Length; row++)
        {
            for (int k = 0; k < rows[row]; k++)
            {
                float x = (k - ((rows[row] - 1) * 0.5f)) * 0.62f;
                // Not named with "Log": the harvester head takes a loose "Log" for a standing trunk it has just sawn.
                var log = new SceneObject("PileTimber " + n++, pile.Transform) { Tag = WorldTags.Tree };
                log.Transform.LocalPosition = new Vector3(x, 0.32f + (row * 0.55f), 0f);
                SceneKit.AddMesh(log, logMesh);
                var c = log.AddComponent<CapsuleCollider>();
                c.Direction = 2;
                c.Radius = 0.3f;
                c.Height = 6f;
                var rb = log.AddComponent<Rigidbody>();
                rb.Mass = 150f;

                // Bark on the ground: a loose log does not roll away down a gentle slope from the grapple.
                rb.AngularDrag = 6f;
            }
        }

        // Posts either side of the pile, as on a log deck: on a slope a loose pile otherwise spreads out of a loading
        // crane's reach within seconds.
        var posts = new SceneObject("PilePosts", pile.Transform);
        var b = new MeshBuilder();
        foreach (float x in new[] { -1.6f, 1.6f })
        {
            foreach (float z in new[] { -2.2f, 2.2f })
            {
                var at = new Vector3(x, 0.6f, z);
                b.AddBox(at, new Vector3(0.22f, 1.9f, 0.22f), Palette.Wood);
                SceneKit.AddBox(posts, at, new Vector3(0.22f, 1.9f, 0.22f));
            }
        }

        SceneKit.AddMesh(posts, b.ToMesh("Pile posts"));
        return pile;
    }

    /// <summary>True where a tree may stand: open natural ground, away from roads, water and the map's places.</summary>
    public static bool CanStand(TerrainField field, Vector2 p, float roadClearance, bool allowSteep = false)
    {
        if (!MapLayout.IsPlayable(p) && MathF.Abs(p.X) > MapLayout.Half - 45f)
        {
            return false;
        }

        if (MapLayout.InTown(p + new Vector2(0f, 0f)) || InTownMargin(p))
        {
            return false;
        }

        var ground = field.GroundAt(p.X, p.Y);
        if (ground is GroundType.Asphalt or GroundType.Dirt or GroundType.Riverbed or GroundType.Sand or GroundType.Mud)
        {
            return false;
        }

        if (!allowSteep && ground == GroundType.Rock)
        {
            return false;
        }

        float d = field.DistanceToRoad(p, out _);
        if (d < 7f + roadClearance)
        {
            return false;
        }

        if (TerrainField.DistanceToRiver(p) < 14f || Vector2.Distance(p, MapLayout.LakeCenter) < MapLayout.LakeRadius + 12f)
        {
            return false;
        }

        foreach (var place in MapPlaces())
        {
            if (Vector2.Distance(p, place.Position) < place.Radius + 14f)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Open wet ground round a mud patch, wide enough to drive at it across country.</summary>
    private static bool InBogClearing(Vector2 p)
    {
        foreach (var bog in MapLayout.MudPatches)
        {
            if (Vector2.Distance(p, bog.Position) < bog.Radius + 60f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Where the thicker taiga does not grow: fields round the town, a clearing round each broken-down car where a
    /// tow truck has room to come round it and back up to it, and the forest stands.
    /// </summary>
    private static bool InOpenGround(Vector2 p)
    {
        if (MathF.Abs(p.X - MapLayout.TownCenter.X) <= MapLayout.TownHalfSize.X + 60f && MathF.Abs(p.Y - MapLayout.TownCenter.Y) <= MapLayout.TownHalfSize.Y + 60f)
        {
            return true;
        }

        foreach (var wreck in MapLayout.BrokenCars)
        {
            if (Vector2.Distance(p, wreck.Position) < 45f)
            {
                return true;
            }
        }

        // A stand is its own forest: its fellable trees stand there, with room for the harvester between them.
        foreach (var stand in MapLayout.ForestStands)
        {
            if (Vector2.Distance(p, stand.Center) < stand.Radius + 10f)
            {
                return true;
            }
        }

        return false;
    }

    private static bool InTownMargin(Vector2 p) =>
        MathF.Abs(p.X - MapLayout.TownCenter.X) <= MapLayout.TownHalfSize.X + 25f && MathF.Abs(p.Y - MapLayout.TownCenter.Y) <= MapLayout.TownHalfSize.Y + 25f;

    /// <summary>Every place on the map that must stay clear of trees.</summary>
    public static IEnumerable<MapPlace> MapPlaces()
    {
        yield return MapLayout.FuelStation;
        yield return MapLayout.RepairStation;
        yield return MapLayout.GarageDealer;
        yield return MapLayout.GarageDealerEast;
        yield return MapLayout.Market with { Radius = 30f };
        yield return MapLayout.Windmill;
        foreach (var l in new[] { MapLayout.RescuePoints, MapLayout.EvacuationZones, MapLayout.BrokenCars, MapLayout.VehicleParking, MapLayout.TaskGivers, MapLayout.MudPatches, MapLayout.SnowPatches, MapLayout.Billboards })
        {
            foreach (var p in l)
            {
                yield return p;
            }
        }
    }

    /// <summary>Next to the stand's nearest track point, turned along the track.</summary>
    private static (Vector2 Place, float Heading) PileSpot(TerrainField field, ForestStand stand)
    {
        Vector2 best = stand.Center, dir = Vector2.UnitY;
        float bestD = float.PositiveInfinity;
        foreach (var (a, b) in TrackPoints())
        {
            float d = Vector2.Distance(a, stand.Center);
            if (d < bestD)
            {
                bestD = d;
                best = a;
                dir = Vector2.Normalize(b - a);
            }
        }

        var place = Beside(best, dir, stand.Center);

        // A pile on a steep hillside lies tilted and rolls from the grapple: back along the track to the first spot
        // that is near enough level, within a short walk of the stand's end of it.
        if (FootprintSlope(field, place, dir) > SteepPile)
        {
            var start = best;
            foreach (var (a, b) in TrackPoints().Where(s => Vector2.Distance(s.A, start) <= 40f).OrderBy(s => Vector2.Distance(s.A, start)))
            {
                var d = Vector2.Normalize(b - a);
                var p = Beside(a, d, stand.Center);
                if (FootprintSlope(field, p, d) <= LevelPile)
                {
                    place = p;
                    dir = d;
                    break;
                }
            }
        }

        return (place, MathF.Atan2(dir.X, dir.Y) * 180f / MathF.PI);
    }

    private const float SteepPile = 0.2f;
    private const float LevelPile = 0.15f;

    /// <summary>Every road segment's start and end.</summary>
    private static IEnumerable<(Vector2 A, Vector2 B)> TrackPoints()
    {
        foreach (var road in MapLayout.Roads)
        {
            for (int i = 0; i < road.SegmentCount; i++)
            {
                var (a, b) = road.Segment(i);
                if (Vector2.Distance(a, b) > 0.1f)
                {
                    yield return (a, b);
                }
            }
        }
    }

    /// <summary>9 m off the track at <paramref name="at"/>, on the stand's side.</summary>
    private static Vector2 Beside(Vector2 at, Vector2 dir, Vector2 stand)
    {
        var side = new Vector2(-dir.Y, dir.X);
        if (Vector2.Dot(side, stand - at) < 0f)
        {
            side = -side;
        }

        return at + (side * 9f);
    }

    /// <summary>The steepest ground under a pile's 6 m logs and 3 m width.</summary>
    private static float FootprintSlope(TerrainField field, Vector2 at, Vector2 dir)
    {
        var side = new Vector2(-dir.Y, dir.X);
        float worst = 0f;
        for (float u = -3f; u <= 3f; u += 3f)
        {
            for (float v = -1.5f; v <= 1.5f; v += 1.5f)
            {
                var p = at + (dir * u) + (side * v);
                worst = MathF.Max(worst, field.SlopeAt(p.X, p.Y));
            }
        }

        return worst;
    }

    private static bool TooClose(SceneObject container, Vector2 p, float min)
    {
        foreach (var child in container.Transform.Children)
        {
            var q = child.Position;
            if (Vector2.DistanceSquared(new Vector2(q.X, q.Z), p) < min * min)
            {
                return true;
            }
        }

        return false;
    }
}
