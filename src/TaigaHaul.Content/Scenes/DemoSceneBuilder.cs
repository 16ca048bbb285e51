/*
 * Builds the landscape from one height function and stands everything on it by sampling the
 * resulting Heightfield, so the field comes first. The truck's position is the hub: forest, rocks,
 * log pile, camera and title are placed relative to it. The track's centre line, x = 14 sin(z /
 * 45), is written out separately in the height function, the ground colour and the tree and rock
 * placement, and the copies must change together. After building, DemoCameraOrbit moves the
 * camera.
 */
using System.Numerics;
using TaigaHaul.Engine.Core;
using TaigaHaul.Engine.Rendering;
using TaigaHaul.Game.World;

namespace TaigaHaul.Content.Scenes;

/// <summary>
/// A stand-in landscape until the real map exists: rolling taiga hills (grass, dirt tracks, rock on steep
/// slopes, snow on the tops) in chunks, a few hundred instanced spruces and birches, rocks, a logging truck with
/// headlamps and exhaust, a rope to a log pile, sun, sky and fog, and an orbiting camera.
/// </summary>
public static class DemoSceneBuilder
{
    /// <summary>
    /// 512 units over 128 cells makes cells of 4 units. A chunk of 16 cells is 64 units wide, so
    /// the terrain splits evenly into 8 by 8 chunks.
    /// </summary>
    public const float TerrainSize = 512f;
    public const int TerrainCells = 128;
    public const int ChunkCells = 16;

    private static readonly Color Grass = new(0.33f, 0.47f, 0.2f);
    private static readonly Color DryGrass = new(0.5f, 0.52f, 0.28f);
    private static readonly Color Dirt = new(0.45f, 0.35f, 0.23f);
    private static readonly Color Rock = new(0.46f, 0.45f, 0.43f);
    private static readonly Color Snow = new(0.92f, 0.94f, 0.97f);

    /// <summary>The demo scene: the landscape with the demo HUD over it.</summary>
    public static void Build(Scene scene)
    {
        // Only this overload adds the HUD; the other one can serve as a backdrop without it.
        Build(scene, title: false);
        DemoHud.Build();
    }

    /// <summary>Builds the landscape alone (the menu's backdrop); with <paramref name="title"/> the game's name floats above the truck.</summary>
    public static void Build(Scene scene, bool title)
    {
        _ = scene;
        RenderSettings.SetDaylight(new Color(0.72f, 0.8f, 0.86f), new Color(0.24f, 0.42f, 0.72f), 90f, 470f, new Color(0.42f, 0.5f, 0.6f), new Color(0.25f, 0.23f, 0.18f));

        var field = BuildHeightfield();
        var terrain = new SceneObject("Terrain");
        // One material serves all chunks, since the colours come from GroundColor while the meshes
        // are built.
        var ground = new Material { Name = "Ground" };
        foreach (var chunk in TerrainMeshBuilder.Build(field, ChunkCells, GroundColor))
        {
            var o = new SceneObject(chunk.Mesh.Name, terrain.Transform);
            o.AddComponent<MeshFilter>().Mesh = chunk.Mesh;
            var r = o.AddComponent<MeshRenderer>();
            r.Material = ground;
            r.CastShadows = ShadowMode.Off;
        }

        // The fixed seed repeats the same layout on every run. Forest and rocks draw from this one
        // generator in turn, so an extra draw in AddForest, or swapping the two calls, also moves
        // the rocks.
        var rng = new Rng(4242);
        // (6, 10) is also the centre of the clearing in BuildHeightfield; move the two together or
        // the truck ends up on a hillside.
        Vector3 truckPos = new(6f, field.SampleHeight(6f, 10f), 10f);
        AddForest(field, rng, truckPos);
        AddRocks(field, rng, truckPos);
        // Must come before the log pile, because the rope starts at a point on the placed truck.
        var truck = AddTruck(field, truckPos);
        AddLogPile(field, truck, truckPos);

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(48f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        light.Shadows = true;

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 600f;
        var orbit = camObj.AddComponent<DemoCameraOrbit>();
        // Looks at a point 2 above the truck's base. The title view circles further out, higher
        // and at half the speed, which leaves room for the floating name.
        orbit.Target = truckPos + new Vector3(0f, 2f, 0f);
        orbit.Radius = title ? 22f : 17f;
        orbit.Height = title ? 7f : 5.5f;
        orbit.Angle = 215f;
        orbit.Speed = title ? 3f : 6f;

        if (title)
        {
            var t = new SceneObject("Title");
            t.Transform.Position = truckPos + new Vector3(0f, 9.5f, 0f);
            var text = t.AddComponent<TextMesh>();
            text.Text = "TaigaHaul";
            text.CharacterSize = 3.2f;
            text.Color = new Color(1f, 0.97f, 0.88f);
            text.Billboard = true;
            // An object of its own because it has its own size and colour; it hangs 2.7 below the
            // title.
            var sub = new SceneObject("Subtitle");
            sub.Transform.Position = truckPos + new Vector3(0f, 6.8f, 0f);
            var st = sub.AddComponent<TextMesh>();
            st.Text = "forestry off-road";
            st.CharacterSize = 1.1f;
            st.Color = new Color(0.95f, 0.92f, 0.8f);
            st.Billboard = true;
        }
    }

    /// <summary>Hills from layered noise, a flattened clearing around the truck and a shallow valley for the track.</summary>
    public static Heightfield BuildHeightfield()
    {
        // The origin at minus half the size centres the field on zero, so x and z run from -256 to
        // 256.
        var field = new Heightfield(TerrainCells, TerrainSize / TerrainCells, new Vector3(-TerrainSize / 2f, 0f, -TerrainSize / 2f));
        field.Fill(static (x, z) =>
        {
            float h = 0f;
            float amp = 34f;
            float freq = 1f / 170f;
            for (int o = 0; o < 4; o++)
            {
                // Subtracting 0.5 lets the noise lower the ground as well as raise it. Each of the
                // four layers has 0.45 of the previous height and 2.1 times its frequency, so the
                // heights go 34, 15.3, 6.9 and 3.1: broad hills first, small bumps last.
                h += (Perlin.Noise((x * freq) + 11.3f, (z * freq) + 5.7f) - 0.5f) * 2f * amp;
                amp *= 0.45f;
                freq *= 2.1f;
            }

            // Mountains rise towards the far edges so the view has a skyline.
            float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) / (TerrainSize / 2f);
            // The larger of |x| and |z| makes the rise follow the square border. It starts at 0.45
            // x 256, about 115 units out, and reaches 70 at the border; at 0.725 of the way the
            // power gives 0.33, about 23 units.
            h += MathF.Pow(MathUtil.Clamp01((edge - 0.45f) / 0.55f), 1.6f) * 70f;

            float track = MathF.Abs(x - (MathF.Sin(z / 45f) * 14f));
            // Digs 3 units at the centre line and fades to nothing 18 units away; at 9 units the
            // dip is 1.5.
            h -= MathUtil.Clamp01(1f - (track / 18f)) * 3f;
            float clearing = MathUtil.Clamp01(1f - (new Vector2(x - 6f, z - 10f).Length() / 40f));
            // The weight is eased to be smooth at both ends: 1 at the centre, 0 from 40 units on,
            // and 0.5 at 20 units, where the ground lies halfway to height 2. It comes last so
            // that it also levels the noise and the track's dip.
            return MathUtil.Lerp(h, 2f, clearing * clearing * (3f - (2f * clearing)));
        });
        return field;
    }

    /// <summary>
    /// Blends layers in order, each covering the earlier ones, so rock shows through the track and
    /// snow lies over both. Slope is 0 on flat ground and 1 on a vertical face.
    /// </summary>
    public static Color GroundColor(Vector3 p, Vector3 n)
    {
        float slope = 1f - n.Y;
        float patch = Perlin.Noise(p.X / 23f, p.Z / 23f);
        // Fully green up to a noise value of 0.45 and fully dry from 0.7.
        Color c = Color.Lerp(Grass, DryGrass, MathUtil.Clamp01((patch - 0.45f) * 4f));
        float track = MathF.Abs(p.X - (MathF.Sin(p.Z / 45f) * 14f));
        // Solid dirt within 2.5 units of the centre line, gone at 4.5, which is narrower than the
        // 18 units of the dip.
        c = Color.Lerp(c, Dirt, MathUtil.Clamp01((4.5f - track) / 2f));
        // Rock begins at a slope of 0.16 and covers everything from about 0.3.
        c = Color.Lerp(c, Rock, MathUtil.Clamp01((slope - 0.16f) * 7f));
        // The noise moves the snow line around 46 so that it is not a level edge. Snow is full 6
        // units above it, but thins out from a slope of 0.25 and is gone at 0.45, which leaves
        // steep faces bare.
        float snowLine = 46f + ((patch - 0.5f) * 10f);
        c = Color.Lerp(c, Snow, MathUtil.Clamp01((p.Y - snowLine) / 6f) * MathUtil.Clamp01((0.45f - slope) * 5f));
        return c;
    }

    /// <summary>
    /// Each cone starts below the tip of the one beneath (1.6 to 5.2, 3.6 to 6.8, 5.6 to 8.7), so
    /// no gap shows, and each is lighter than the last. The trunk needs no caps: its top is inside
    /// the first cone and AddForest sinks its foot.
    /// </summary>
    public static Mesh SpruceMesh()
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0.28f, 0.12f, 2.6f, 5, new Color(0.36f, 0.25f, 0.16f), caps: false);
        var needles = new Color(0.14f, 0.3f, 0.17f);
        b.AddCone(new Vector3(0, 1.6f, 0), 2.2f, 3.6f, 7, needles * 0.9f);
        b.AddCone(new Vector3(0, 3.6f, 0), 1.7f, 3.2f, 7, needles);
        b.AddCone(new Vector3(0, 5.6f, 0), 1.15f, 3.1f, 6, needles * 1.12f);
        return b.ToMesh("Spruce");
    }

    public static Mesh BirchMesh()
    {
        var b = new MeshBuilder();
        b.AddFrustum(Vector3.Zero, 0.2f, 0.1f, 5.5f, 5, new Color(0.86f, 0.85f, 0.8f), caps: false);
        // Stretches the unit sphere that follows into a crown from 3.4 to 8.6, hiding the open
        // trunk top at 5.5. It must come after the trunk, which would otherwise be moved and
        // scaled too.
        b.At(new Vector3(0, 6f, 0), null, new Vector3(1.9f, 2.6f, 1.9f));
        b.AddSphere(Vector3.Zero, 1f, 7, 4, new Color(0.42f, 0.58f, 0.22f));
        return b.ToMesh("Birch");
    }

    /// <summary>
    /// Scatters trees by trial: pick a spot around the truck, reject it if it is unsuitable,
    /// otherwise add one instance to the spruce or birch batch. Both kinds share the single count.
    /// </summary>
    private static void AddForest(Heightfield field, Rng rng, Vector3 truckPos)
    {
        var spruce = new SceneObject("Spruces").AddComponent<InstancedProps>();
        spruce.Mesh = SpruceMesh();
        spruce.Material = new Material { Name = "Spruce" };
        spruce.CullDistance = 230f;
        var birch = new SceneObject("Birches").AddComponent<InstancedProps>();
        birch.Mesh = BirchMesh();
        birch.Material = new Material { Name = "Birch" };
        birch.CullDistance = 200f;

        // Stands of trees: denser near the clearing, none on the track, the clearing or the snowy tops.
        int placed = 0;
        // Rejected spots use up attempts but not trees. The loop ends at 520 trees or after 6000
        // attempts, so it finishes even if few spots qualify.
        for (int attempt = 0; attempt < 6000 && placed < 520; attempt++)
        {
            // A random value of 0.5 gives 0.574 after the power, hence a radius of about 150. The
            // nearest trees stand 18 units from the truck.
            float r = 18f + (MathF.Pow(rng.Value, 0.8f) * 230f);
            float a = rng.Value * MathF.PI * 2f;
            float x = truckPos.X + (MathF.Cos(a) * r);
            float z = truckPos.Z + (MathF.Sin(a) * r);
            // Keeps 4 units away from the border and runs before the height is sampled.
            if (MathF.Abs(x) > (TerrainSize / 2f) - 4f || MathF.Abs(z) > (TerrainSize / 2f) - 4f)
            {
                continue;
            }

            float track = MathF.Abs(x - (MathF.Sin(z / 45f) * 14f));
            float stand = Perlin.Noise(x / 40f, z / 40f);
            float y = field.SampleHeight(x, z);
            // Low noise values leave open gaps between the stands.
            if (track < 7f || stand < 0.42f || y > 40f || new Vector2(x - truckPos.X, z - truckPos.Z).Length() < 16f)
            {
                continue;
            }

            var rot = MathUtil.Euler(0f, rng.Value * 360f, 0f);
            float s = 0.75f + (rng.Value * 0.65f);
            // Separate noise with a shorter scale picks the kind, so birches grow in groups and
            // not singly among the spruces.
            bool isBirch = Perlin.Noise((x / 17f) + 40f, z / 17f) > 0.6f;
            (isBirch ? birch : spruce).Add(new Vector3(x, y - 0.2f, z), rot, new Vector3(s, s * (0.9f + (rng.Value * 0.25f)), s));
            placed++;
        }
    }

    private static void AddRocks(Heightfield field, Rng rng, Vector3 truckPos)
    {
        var rocks = new SceneObject("Rocks").AddComponent<InstancedProps>();
        rocks.Mesh = MeshBuilder.Sphere(1f, 6, 4, new Color(0.5f, 0.49f, 0.47f));
        rocks.Material = new Material { Name = "Rock" };
        rocks.CullDistance = 160f;
        // A spot on the track is skipped without another try, so 140 is an upper limit. No border
        // test is needed: the largest radius of 212 from the truck stays inside 256.
        for (int i = 0; i < 140; i++)
        {
            float r = 12f + (rng.Value * 200f);
            float a = rng.Value * MathF.PI * 2f;
            float x = truckPos.X + (MathF.Cos(a) * r);
            float z = truckPos.Z + (MathF.Sin(a) * r);
            if (MathF.Abs(x - (MathF.Sin(z / 45f) * 14f)) < 6f)
            {
                continue;
            }

            // Squaring favours small rocks: a random value of 0.5 gives 0.85, while the range runs
            // from 0.4 to 2.2.
            float s = 0.4f + (rng.Value * rng.Value * 1.8f);
            // The centre is sunk by a quarter of the size so that rocks look embedded, and the
            // uneven scale flattens the sphere.
            rocks.Add(new Vector3(x, field.SampleHeight(x, z) - (s * 0.25f), z), MathUtil.Euler(rng.Value * 30f, rng.Value * 360f, 0f), new Vector3(s * 1.3f, s * 0.7f, s));
        }
    }

    /// <summary>A six-wheeled logging truck, about 9 m long, merged into one mesh; its front faces +Z.</summary>
    public static Mesh TruckMesh()
    {
        var b = new MeshBuilder();
        var paint = new Color(0.78f, 0.36f, 0.12f);
        var dark = new Color(0.12f, 0.12f, 0.13f);
        var glass = new Color(0.2f, 0.28f, 0.33f);
        var steel = new Color(0.35f, 0.36f, 0.37f);
        b.AddBox(new Vector3(0f, 1.25f, 0f), new Vector3(2.3f, 0.45f, 8.6f), dark);
        b.AddBox(new Vector3(0f, 2.35f, 3.05f), new Vector3(2.5f, 1.9f, 2.2f), paint);
        b.AddBox(new Vector3(0f, 2.75f, 4.16f), new Vector3(2.2f, 0.8f, 0.04f), glass);
        b.AddBox(new Vector3(1.26f, 2.8f, 3.2f), new Vector3(0.04f, 0.7f, 1.3f), glass);
        b.AddBox(new Vector3(-1.26f, 2.8f, 3.2f), new Vector3(0.04f, 0.7f, 1.3f), glass);
        b.AddBox(new Vector3(0f, 1.75f, 4.3f), new Vector3(2.4f, 0.5f, 0.25f), steel);
        b.AddBox(new Vector3(0.85f, 1.75f, 4.44f), new Vector3(0.35f, 0.2f, 0.04f), new Color(1f, 0.97f, 0.8f));
        b.AddBox(new Vector3(-0.85f, 1.75f, 4.44f), new Vector3(0.35f, 0.2f, 0.04f), new Color(1f, 0.97f, 0.8f));
        b.AddCylinder(new Vector3(-1.05f, 3.0f, 1.85f), 0.09f, 1.3f, 6, steel);
        // Three cross beams at z -2.7, -0.8 and 1.1, each with a stake on either side, carry the
        // logs added below.
        for (int i = 0; i < 3; i++)
        {
            float z = -2.7f + (i * 1.9f);
            b.AddBox(new Vector3(0f, 1.9f, z), new Vector3(2.5f, 0.18f, 0.2f), steel);
            b.AddBox(new Vector3(1.2f, 2.6f, z), new Vector3(0.12f, 1.4f, 0.12f), steel);
            b.AddBox(new Vector3(-1.2f, 2.6f, z), new Vector3(0.12f, 1.4f, 0.12f), steel);
        }

        var bark = new Color(0.45f, 0.32f, 0.2f);
        // Cylinders are built along Y; a quarter turn about Z lays them along the axle.
        var wheelRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var (lx, ly) in new[] { (-0.6f, 2.25f), (0f, 2.25f), (0.6f, 2.25f), (-0.3f, 2.75f), (0.3f, 2.75f) })
        {
            // A quarter turn about X points the cylinder along +Z, so the logs run from -4.0 to
            // 1.6 and stop just behind the cab, whose back is at 1.95. The two upper logs sit over
            // the gaps between the lower three.
            b.At(new Vector3(0f, ly, -4.0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
            b.AddCylinder(new Vector3(lx, 0f, 0f), 0.27f, 5.6f, 6, bark);
        }

        foreach (float z in new[] { 3.0f, -1.4f, -3.0f })
        {
            foreach (float side in new[] { 1f, -1f })
            {
                b.At(new Vector3(side * 1.1f, 0.62f, z), wheelRot);
                // Starting at -0.3 centres the 0.6 wide wheel on its position. The radius of 0.6
                // at height 0.62 leaves the tyre just above the model's zero.
                b.AddCylinder(new Vector3(0f, -0.3f, 0f), 0.6f, 0.6f, 10, dark);
            }
        }

        // A placement set with At stays in force for later shapes, so this clears the last
        // wheel's.
        b.Matrix = Matrix4x4.Identity;
        return b.ToMesh("Logging truck");
    }

    private static SceneObject AddTruck(Heightfield field, Vector3 pos)
    {
        var truck = new SceneObject("Demo truck");
        truck.Transform.Position = pos + new Vector3(0f, 0.05f, 0f);
        truck.Transform.Rotation = MathUtil.Euler(0f, 25f, 0f);
        truck.AddComponent<MeshFilter>().Mesh = TruckMesh();
        truck.AddComponent<MeshRenderer>().Material = new Material { Name = "Truck" };
        // The lights match the lamp boxes in TruckMesh and sit just in front of them, at z 4.5
        // against 4.44, tilted down by 8 degrees. Moving the boxes means moving these too.
        foreach (float side in new[] { 0.85f, -0.85f })
        {
            var lamp = new SceneObject("Headlamp", truck.Transform);
            lamp.Transform.LocalPosition = new Vector3(side, 1.75f, 4.5f);
            lamp.Transform.LocalRotation = MathUtil.Euler(8f, 0f, 0f);
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Spot;
            l.Color = new Color(1f, 0.95f, 0.8f);
            l.Intensity = 1.4f;
            l.Range = 28f;
            l.SpotAngle = 50f;
        }

        var exhaust = new SceneObject("Exhaust", truck.Transform);
        // Just above the top of the exhaust stack in TruckMesh, which ends at 3.0 + 1.3 = 4.3.
        exhaust.Transform.LocalPosition = new Vector3(-1.05f, 4.35f, 1.85f);
        // Turns the emitter's forward axis upward. Z serves as the up hint because Y would be
        // parallel to the direction.
        exhaust.Transform.LocalRotation = MathUtil.LookRotation(Vector3.UnitY, Vector3.UnitZ);
        var smoke = exhaust.AddComponent<ParticleSystem>();
        smoke.EmissionRate = 14f;
        smoke.StartSpeed = 1.6f;
        smoke.StartSize = 0.45f;
        smoke.EndSizeFactor = 4.5f;
        smoke.StartLifetime = 2.8f;
        smoke.StartColor = new Color(0.32f, 0.32f, 0.33f, 0.55f);
        // Negative gravity keeps the smoke drifting upward while drag slows it.
        smoke.GravityModifier = -0.03f;
        smoke.Drag = 0.6f;
        smoke.ConeAngle = 12f;
        _ = field;
        return truck;
    }

    private static void AddLogPile(Heightfield field, SceneObject truck, Vector3 truckPos)
    {
        var b = new MeshBuilder();
        var bark = new Color(0.42f, 0.3f, 0.19f);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        // Rows of 5, 4 and 3 logs. Each row is shifted by 0.3, half the spacing, so its logs rest
        // in the grooves below; for touching logs of radius 0.3 that makes the rows 0.52 apart in
        // height.
        float[][] rows = [[-1.2f, -0.6f, 0f, 0.6f, 1.2f], [-0.9f, -0.3f, 0.3f, 0.9f], [-0.6f, 0f, 0.6f]];
        for (int row = 0; row < rows.Length; row++)
        {
            foreach (float x in rows[row])
            {
                // Starting at -2.5 centres the 5 unit logs on the pile's origin, so the pile turns
                // about its middle.
                b.At(new Vector3(x, 0.3f + (row * 0.52f), -2.5f), rot);
                b.AddCylinder(Vector3.Zero, 0.3f, 5f, 7, bark);
            }
        }

        var pileCenter = truckPos + new Vector3(-9f, 0f, -3f);
        var pile = new SceneObject("Log pile");
        // Takes the ground height at the pile's own spot, not the truck's.
        pile.Transform.Position = pileCenter with { Y = field.SampleHeight(pileCenter.X, pileCenter.Z) };
        pile.Transform.Rotation = MathUtil.Euler(0f, 70f, 0f);
        pile.AddComponent<MeshFilter>().Mesh = b.ToMesh("Log pile");
        pile.AddComponent<MeshRenderer>().Material = new Material { Name = "Logs" };

        var rope = new SceneObject("Winch rope").AddComponent<LineRenderer>();
        // A point on the rear end of the chassis, which is 8.6 long, converted with the truck's
        // final position and rotation.
        Vector3 from = truck.Transform.TransformPoint(new Vector3(0f, 1.6f, -4.3f));
        Vector3 to = pile.Transform.Position + new Vector3(0f, 1.4f, 0f);
        const int points = 12;
        rope.PositionCount = points;
        for (int i = 0; i < points; i++)
        {
            // Dividing by points - 1 makes the last value exactly 1, so the rope ends on the pile;
            // the cast avoids integer division.
            float t = i / (float)(points - 1);
            // The sine is 0 at both ends and 1 in the middle, so the rope hangs 0.8 below the
            // straight line at its midpoint while its ends stay fixed.
            rope.SetPosition(i, Vector3.Lerp(from, to, t) - new Vector3(0f, MathF.Sin(t * MathF.PI) * 0.8f, 0f));
        }

        rope.Width = 0.06f;
        rope.Color = new Color(0.16f, 0.15f, 0.14f);
    }
}
